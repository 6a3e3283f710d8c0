namespace Zorv.Engine;

/// <summary>
/// Resources on disk under one root folder, found by a relative path with '/' separators. A path
/// names a file with or without its extension (".txt" or ".bytes" are tried after the exact name).
/// </summary>
public sealed class ResourceFolder
{
    private static readonly string[] extensions = ["", ".txt", ".bytes"];

    public ResourceFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The resource at the path, or null when there is none (or the path leaves the root).</summary>
    public TextResource? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? file = Find(path);
        return file is null ? null : new TextResource(path, File.ReadAllBytes(file));
    }

    private string? Find(string path)
    {
        // A NUL names no file; the path functions would throw on it.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\0'))
        {
            return null;
        }
        string rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        foreach (string extension in extensions)
        {
            string full = Path.GetFullPath(Path.Combine(Root, path + extension));
            // A resource path never reaches outside the resource folder.
            if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            {
                return null;
            }
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}
