namespace Zorv.Engine;

/// <summary>
/// The game's resources, read from the folder that the host sets (the tests point it at their data).
/// Without a folder every load finds nothing.
/// </summary>
public static class Resources
{
    public static ResourceFolder? Folder { get; set; }

    /// <summary>The resource at the path, or null when it is missing.</summary>
    public static TextResource? Load(string path) => Folder?.Load(path);
}
