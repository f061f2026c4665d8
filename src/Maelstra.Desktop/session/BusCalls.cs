using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>The few calls every watcher makes: read a property, call a method with no or one text argument.</summary>
internal static class BusCalls
{
    private const string Properties = "org.freedesktop.DBus.Properties";

    public static Task<VariantValue> GetPropertyAsync(DBusConnection bus, string service, string path, string @interface, string property)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(service, path, Properties, "Get", "ss", MessageFlags.None);
        writer.WriteString(@interface);
        writer.WriteString(property);
        return bus.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadVariantValue());
    }

    public static Task<bool> CallForBoolAsync(DBusConnection bus, string service, string path, string @interface, string method)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(service, path, @interface, method, null, MessageFlags.None);
        return bus.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool());
    }

    public static Task<string> CallForPathAsync(DBusConnection bus, string service, string path, string @interface, string method, string? text, uint? number)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(service, path, @interface, method, text is not null ? "s" : number is not null ? "u" : null, MessageFlags.None);
        if (text is not null)
            writer.WriteString(text);
        else if (number is { } n)
            writer.WriteUInt32(n);
        return bus.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString());
    }

    /// <summary>The changed properties of a PropertiesChanged signal, by name, with the names it says went stale.</summary>
    public static PropertyChange ReadPropertiesChanged(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        var @interface = reader.ReadString();
        var changed = reader.ReadDictionaryOfStringToVariantValue();
        var stale = new List<string>();
        var end = reader.ReadArrayStart(DBusType.String);
        while (reader.HasNext(end))
            stale.Add(reader.ReadString());
        return new PropertyChange(@interface, changed, stale);
    }

    /// <summary>Calls <paramref name="handler"/> with each matching signal as <paramref name="reader"/> reads it, on a pool thread.</summary>
    public static ValueTask<IDisposable> OnSignalAsync<T>(DBusConnection bus, MatchRule rule, MessageValueReader<T> reader, Action<T> handler) =>
        bus.AddMatchAsync(rule, reader, (Notification<T> n) =>
        {
            if (n.HasValue)
                handler(n.Value);
        }, emitOnCapturedContext: false, flags: ObserverFlags.None);

    /// <summary>The rule for a PropertiesChanged signal of the object at <paramref name="path"/>.</summary>
    public static MatchRule PropertiesChangedOf(string path) => new()
    {
        Type = MessageType.Signal,
        Path = path,
        Interface = Properties,
        Member = "PropertiesChanged",
    };

    /// <summary>True when the call failed because nobody owns the name, or the object or member is not there.</summary>
    public static bool IsAbsent(Exception e) => e is DBusErrorReplyException;
}

internal sealed record PropertyChange(string Interface, Dictionary<string, VariantValue> Changed, List<string> Stale);
