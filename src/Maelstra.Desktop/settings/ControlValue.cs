namespace Maelstra.Desktop.Settings;

/// <summary>
/// The value a control shows and edits: a bool for a toggle, a number for a choice, preset, colour or
/// period, an ascending set of numbers for a preset list.
/// </summary>
public readonly struct ControlValue : IEquatable<ControlValue>
{
    private readonly int[]? _numbers;

    private ControlValue(bool flag, int number, int[]? numbers)
    {
        Flag = flag;
        Number = number;
        _numbers = numbers;
    }

    public bool Flag { get; }

    public int Number { get; }

    public IReadOnlyList<int> Numbers => _numbers ?? [];

    public static ControlValue Of(bool flag) => new(flag, 0, null);

    public static ControlValue Of(int number) => new(false, number, null);

    /// <summary>A set of numbers, kept ascending and without repeats.</summary>
    public static ControlValue Of(IEnumerable<int> numbers) => new(false, 0, numbers.Distinct().Order().ToArray());

    public bool Equals(ControlValue other) =>
        Flag == other.Flag && Number == other.Number && Numbers.SequenceEqual(other.Numbers);

    public override bool Equals(object? obj) => obj is ControlValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Flag, Number, Numbers.Count);

    public static bool operator ==(ControlValue a, ControlValue b) => a.Equals(b);

    public static bool operator !=(ControlValue a, ControlValue b) => !a.Equals(b);

    public override string ToString() => _numbers is { } list ? string.Join(",", list) : $"{Flag}/{Number}";
}

/// <summary>What a control shows for the stored value: the value, and why it is the default instead when it is.</summary>
public readonly record struct ControlReading(ControlValue Value, bool IsStored, string? Warning);
