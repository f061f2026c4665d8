using System.CommandLine;
using System.Globalization;
using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Commands;

/// <summary>The options more than one command takes, and how an option reads its value.</summary>
internal static class CommandOptions
{
    /// <summary>An option that takes no value.</summary>
    internal static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option taking one value, read by <paramref name="parse"/>; what it throws becomes the parse
    /// error. <paramref name="valueName"/> is the value's name in the usage text, and tells completion
    /// what to offer: a FILE, PATH or DIR completes as one.
    /// </summary>
    internal static Option<T> Valued<T>(string name, string valueName, Func<string, T> parse, Func<IEnumerable<string>>? choices = null)
    {
        var option = new Option<T>(name)
        {
            HelpName = valueName,
            CustomParser = result =>
            {
                try
                {
                    return parse(result.Tokens[^1].Value);
                }
                catch (UsageException e)
                {
                    result.AddError(e.Message);
                    return default!;
                }
            },
        };
        // Only the values given here: none made up from the value's type. Asked for only when
        // completing, so a plain start pays nothing for them.
        option.CompletionSources.Clear();
        if (choices is not null)
            option.CompletionSources.Add(_ => choices());
        return option;
    }

    /// <summary><c>--size</c>, with the window size to use when it is not given.</summary>
    internal static Option<(int Width, int Height)> SizeOption(int width, int height)
    {
        var option = Valued("--size", "WxH", ParseSize);
        option.DefaultValueFactory = _ => (width, height);
        return option;
    }

    internal static Option<int> FramesOption() => Valued("--frames", "N", ParseFrames);

    internal static Option<string> ScreenshotOption() => Valued("--screenshot", "PATH", ParseScreenshot);

    internal static Option<string> InputOption() => Valued("--input", "FILE", value => value);

    internal static Option<string> ConfigOption() => Valued("--config", "DIR", value => value);

    /// <summary>
    /// The smallest side a window may have: below it the wallpaper is too small to see anything move.
    /// </summary>
    internal const int MinimumSide = 64;

    /// <summary>
    /// The largest side a window may have, whatever the system's texture limit: the renderer keeps an
    /// offscreen picture as large as the window plus its read-back buffers, 256 MiB each at 8192x8192, and
    /// 8192 is wider than the largest monitors (8K is 7680x4320). Beyond it a frame takes seconds.
    /// </summary>
    internal const int MaximumSide = 8192;

    private static (int Width, int Height) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageException($"--size wants WIDTHxHEIGHT in pixels, such as 1280x720, not '{Printable.Quote(value)}'");
        if (w is < MinimumSide or > MaximumSide || h is < MinimumSide or > MaximumSide)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture,
                $"--size wants each side from {MinimumSide} to {MaximumSide} pixels, not '{Printable.Quote(value)}'"));
        return (w, h);
    }

    private static int ParseFrames(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new UsageException($"--frames wants a whole number of frames of at least 1, not '{Printable.Quote(value)}'");

    private static string ParseScreenshot(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new UsageException($"--screenshot writes PNG files: the path must end in .png, not '{Printable.Quote(value)}'");
}
