namespace Maelstra.Desktop.Commands;

/// <summary>A command line the program cannot run with; the message is the one line the user sees.</summary>
public sealed class UsageException(string message) : Exception(message);
