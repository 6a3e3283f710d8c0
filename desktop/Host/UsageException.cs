namespace Zorv.Desktop.Host;

/// <summary>A command line that the game does not understand; the message says what was wrong.</summary>
internal sealed class UsageException(string message) : Exception(message);
