namespace Zorv.Desktop.Host;

/// <summary>A file or folder named on the command line that cannot be used; the message says which and why.</summary>
internal sealed class PathException(string message) : Exception(message);
