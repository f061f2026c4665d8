using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Tests.Desktop.Wayland.Protocol;

/// <summary>
/// Each interface's opcodes against the description libwayland reads: the core ones libwayland-client
/// exports, and those we write ourselves. An opcode off by one sends the compositor another request
/// than meant, which it takes as a protocol error or, worse, as a valid one.
/// </summary>
public class ProtocolDescriptionTests
{
    public static TheoryData<string> Interfaces => new(InterfaceTypes().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Each_opcode_names_the_message_at_its_place(string typeName)
    {
        var type = InterfaceTypes().Single(t => t.Name == typeName);
        var description = Read((nint)type.GetProperty("Interface")!.GetValue(null)!);
        Assert.Equal(typeName, Pascal(description.Name));
        if (type.GetField("Name")?.GetValue(null) is string name)
            Assert.Equal(description.Name, name);
        foreach (var (kind, messages) in new[] { ("Request", description.Requests), ("Event", description.Events) })
        {
            var opcodes = Opcodes(type, kind);
            // A message of a version newer than the installed libwayland is not in its description.
            foreach (var (opcode, constant) in opcodes.Where(o => o.Opcode < messages.Count))
                Assert.Equal($"{kind}.{Pascal(messages[(int)opcode])}", $"{kind}.{constant}");
            for (var i = 0; i < messages.Count; i++)
                Assert.Contains(opcodes, o => o.Opcode == i && o.Name == Pascal(messages[i]));
        }
    }

    [Fact]
    public void The_interfaces_are_found()
    {
        // The theory above holds only as far as it sees the interfaces the wallpaper speaks.
        var names = InterfaceTypes().Select(t => t.Name).ToList();
        Assert.Contains("WlSurface", names);
        Assert.Contains("WlRegistry", names);
        Assert.Contains("ZwlrLayerSurfaceV1", names);
        Assert.True(names.Count >= 14, string.Join(", ", names));
    }

    private sealed record Description(string Name, IReadOnlyList<string> Requests, IReadOnlyList<string> Events);

    private static IEnumerable<Type> InterfaceTypes() => typeof(WlSurface).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(WlSurface).Namespace && !t.IsNested
            && t.GetProperty("Interface", BindingFlags.Public | BindingFlags.Static)?.PropertyType == typeof(nint))
        .OrderBy(t => t.Name);

    private static List<(uint Opcode, string Name)> Opcodes(Type type, string kind) =>
        type.GetNestedType(kind)?.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(uint))
            .Select(f => ((uint)f.GetRawConstantValue()!, f.Name)).ToList() ?? [];

    /// <summary>wl_interface: {name, version, request count, requests, event count, events}; wl_message: {name, signature, types}.</summary>
    private static Description Read(nint iface)
    {
        List<string> Messages(int count, nint table) =>
            [.. Enumerable.Range(0, count).Select(i => Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(table, 24 * i))!)];
        return new Description(
            Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(iface, 0))!,
            Messages(Marshal.ReadInt32(iface, 12), Marshal.ReadIntPtr(iface, 16)),
            Messages(Marshal.ReadInt32(iface, 24), Marshal.ReadIntPtr(iface, 32)));
    }

    /// <summary>"zwlr_layer_surface_v1" as "ZwlrLayerSurfaceV1", "axis_value120" as "AxisValue120".</summary>
    private static string Pascal(string name)
    {
        var text = new StringBuilder();
        foreach (var word in name.Split('_', StringSplitOptions.RemoveEmptyEntries))
            text.Append(char.ToUpperInvariant(word[0])).Append(word[1..]);
        return text.ToString();
    }
}
