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
                Assert.Equal($"{kind}.{Pascal(messages[(int)opcode].Name)}", $"{kind}.{constant}");
            for (var i = 0; i < messages.Count; i++)
                Assert.Contains(opcodes, o => o.Opcode == i && o.Name == Pascal(messages[i].Name));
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
        Assert.Contains("ZwlrForeignToplevelHandleV1", names);
        Assert.Contains("OrgKdePlasmaWindow", names);
        Assert.True(names.Count >= 18, string.Join(", ", names));
    }

    /// <summary>
    /// wlr's foreign toplevel messages as the protocol's text gives them (version 3), in order: an
    /// argument out of place reads the wrong one, a message missing shifts every opcode after it.
    /// </summary>
    [Theory]
    [InlineData("ZwlrForeignToplevelManagerV1", 3, "stop:", "toplevel:n finished:")]
    [InlineData("ZwlrForeignToplevelHandleV1", 3,
        "set_maximized: unset_maximized: set_minimized: unset_minimized: activate:o close: set_rectangle:oiiii destroy: set_fullscreen:2?o unset_fullscreen:2",
        "title:s app_id:s output_enter:o output_leave:o state:a done: closed: parent:3?o")]
    public void Foreign_toplevel_messages_are_the_published_ones(string typeName, int version, string requests, string events)
    {
        var description = Read(InterfaceOf(typeName));
        Assert.Equal(version, description.Version);
        Assert.Equal(requests.Split(' '), description.Requests.Select(m => $"{m.Name}:{m.Signature}"));
        Assert.Equal(events.Split(' '), description.Events.Select(m => $"{m.Name}:{m.Signature}"));
    }

    /// <summary>
    /// KDE's window management against the protocol's own text where it is installed (plasma-wayland-protocols;
    /// .ci/run installs it): every message in order with its signature, the commented-out ones left out.
    /// </summary>
    [SkippableTheory]
    [InlineData("OrgKdePlasmaWindowManagement")]
    [InlineData("OrgKdePlasmaWindow")]
    public void Plasma_window_messages_are_the_published_ones(string typeName)
    {
        const string file = "/usr/share/plasma-wayland-protocols/plasma-window-management.xml";
        Skip.IfNot(File.Exists(file) || Environment.GetEnvironmentVariable("CI") == "true", "plasma-wayland-protocols is not installed");
        var description = Read(InterfaceOf(typeName));
        var published = System.Xml.Linq.XDocument.Load(file).Descendants("interface").Single(i => (string?)i.Attribute("name") == description.Name);
        Assert.Equal((int)published.Attribute("version")!, description.Version);
        foreach (var (kind, ours) in new[] { ("request", description.Requests), ("event", description.Events) })
            Assert.Equal(published.Elements(kind).Select(m => $"{(string)m.Attribute("name")!}:{Signature(m)}"), ours.Select(m => $"{m.Name}:{m.Signature}"));
    }

    /// <summary>A message's libwayland signature from its protocol text: the version it came in, then a letter an argument.</summary>
    private static string Signature(System.Xml.Linq.XElement message)
    {
        var text = new StringBuilder((string?)message.Attribute("since") ?? "");
        foreach (var arg in message.Elements("arg"))
        {
            if ((string?)arg.Attribute("allow-null") == "true")
                text.Append('?');
            text.Append((string)arg.Attribute("type")! switch
            {
                "int" => 'i', "uint" => 'u', "fixed" => 'f', "string" => 's', "object" => 'o', "new_id" => 'n', "array" => 'a', "fd" => 'h',
                var other => throw new InvalidDataException($"argument type {other}"),
            });
        }
        return text.ToString();
    }

    private static nint InterfaceOf(string typeName) =>
        (nint)InterfaceTypes().Single(t => t.Name == typeName).GetProperty("Interface")!.GetValue(null)!;

    private sealed record Message(string Name, string Signature);

    private sealed record Description(string Name, int Version, IReadOnlyList<Message> Requests, IReadOnlyList<Message> Events);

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
        List<Message> Messages(int count, nint table) =>
            [.. Enumerable.Range(0, count).Select(i => new Message(
                Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(table, 24 * i))!, Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(table, 24 * i + 8))!))];
        return new Description(
            Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(iface, 0))!,
            Marshal.ReadInt32(iface, 8),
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
