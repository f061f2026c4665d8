namespace Maelstra.Desktop.Wayland;

/// <summary>The windows a compositor's window-management protocol tells of, kept up to date as its events come.</summary>
internal interface IWindowList : IDisposable
{
    /// <summary>The protocol's interface name, for what <c>--verbose</c> says.</summary>
    string Protocol { get; }

    IEnumerable<ListedWindow> Windows { get; }

    /// <summary>Counts every change, so a judgement is made again only after one.</summary>
    int Changes { get; }
}
