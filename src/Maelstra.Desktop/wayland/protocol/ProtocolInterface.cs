using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Wayland.Protocol;

/// <summary>One request or event of an interface: its name, its signature and the interfaces its object arguments name.</summary>
/// <param name="Signature">libwayland's signature text: a leading version it came in, then one letter an argument, '?' before a nullable one.</param>
/// <param name="ObjectTypes">For each 'o' and 'n' argument in order, its interface; 0 where any object will do.</param>
internal sealed record ProtocolMessage(string Name, string Signature, params nint[] ObjectTypes);

/// <summary>
/// A protocol interface as libwayland reads it, written into native memory that lives as long as the
/// process: <c>wl_interface</c> is {name, version, request count, requests, event count, events}
/// (40 bytes) and each <c>wl_message</c> {name, signature, types} (24 bytes).
/// </summary>
internal static class ProtocolInterface
{
    private const int InterfaceSize = 40;
    private const int MessageSize = 24;

    /// <summary>Room for an interface, so that interfaces naming each other can be filled in any order.</summary>
    public static nint Reserve()
    {
        var iface = Marshal.AllocHGlobal(InterfaceSize);
        unsafe
        {
            new Span<byte>((void*)iface, InterfaceSize).Clear();
        }
        return iface;
    }

    public static void Fill(nint iface, string name, int version, ProtocolMessage[] requests, ProtocolMessage[] events)
    {
        Marshal.WriteIntPtr(iface, 0, Marshal.StringToCoTaskMemUTF8(name));
        Marshal.WriteInt32(iface, 8, version);
        Marshal.WriteInt32(iface, 12, requests.Length);
        Marshal.WriteIntPtr(iface, 16, Messages(requests));
        Marshal.WriteInt32(iface, 24, events.Length);
        Marshal.WriteIntPtr(iface, 32, Messages(events));
    }

    /// <summary>How many arguments a signature holds.</summary>
    public static int ArgumentCount(string signature) => signature.Count(IsArgument);

    private static bool IsArgument(char c) => c is 'i' or 'u' or 'f' or 's' or 'o' or 'n' or 'a' or 'h';

    private static nint Messages(ProtocolMessage[] messages)
    {
        if (messages.Length == 0)
            return 0;
        var table = Marshal.AllocHGlobal(MessageSize * messages.Length);
        for (var m = 0; m < messages.Length; m++)
        {
            var message = messages[m];
            var count = ArgumentCount(message.Signature);
            var types = count == 0 ? 0 : Marshal.AllocHGlobal(IntPtr.Size * count);
            var objects = 0;
            var index = 0;
            foreach (var c in message.Signature.Where(IsArgument))
            {
                var type = c is 'o' or 'n' ? message.ObjectTypes[objects++] : 0;
                Marshal.WriteIntPtr(types, IntPtr.Size * index++, type);
            }
            if (objects != message.ObjectTypes.Length)
                throw new ArgumentException($"{message.Name}: {message.ObjectTypes.Length} object types for {objects} object arguments");
            var at = table + MessageSize * m;
            Marshal.WriteIntPtr(at, 0, Marshal.StringToCoTaskMemUTF8(message.Name));
            Marshal.WriteIntPtr(at, 8, Marshal.StringToCoTaskMemUTF8(message.Signature));
            Marshal.WriteIntPtr(at, 16, types);
        }
        return table;
    }
}
