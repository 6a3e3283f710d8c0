namespace Zorv.Desktop.Host;

/// <summary>Checks of the files and folders a command line names, made before any window opens.</summary>
internal static class PathChecks
{
    private static readonly string[] shaderFiles = ["skin.vs", "static.vs", "lit.fs"];

    /// <summary>The screenshot's folder exists (none is made) and a file can be written there.</summary>
    public static void Screenshot(string path) => Writable(path, "The screenshot");

    /// <summary>The records' folder exists and a file can be written there: found out before the run, not after it.</summary>
    public static void Records(string path) => Writable(path, "The records");

    /// <summary>Why a file could not be read, as the end of a sentence that starts with the file's name.</summary>
    public static string WhyUnreadable(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "does not exist",
        UnauthorizedAccessException => "may not be read by this user",
        _ => "cannot be read: " + e.Message.TrimEnd('.'),
    };

    private static void Writable(string path, string what)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? full;
        if (!Directory.Exists(folder))
        {
            throw new PathException($"{what} cannot be written to '{path}': the folder '{folder}' does not exist.");
        }
        if (Directory.Exists(full))
        {
            throw new PathException($"{what} cannot be written to '{path}': it is a folder.");
        }
        bool existed = File.Exists(full);
        try
        {
            using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed)
            {
                File.Delete(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"{what} cannot be written to '{path}': {e.Message}");
        }
    }

    /// <summary>The shader folder exists and holds every shader.</summary>
    public static void Shaders(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new PathException($"The shader folder '{folder}' does not exist.");
        }
        string? missing = shaderFiles.FirstOrDefault(s => !File.Exists(Path.Combine(folder, s)));
        if (missing is not null)
        {
            throw new PathException($"The shader folder '{folder}' has no {missing}.");
        }
    }

    /// <summary>The folder to bake into exists and is a folder.</summary>
    public static void BakeFolder(string folder)
    {
        if (File.Exists(folder))
        {
            throw new PathException($"Cannot bake into '{folder}': it is a file, not a folder.");
        }
        if (!Directory.Exists(folder))
        {
            throw new PathException($"Cannot bake into '{folder}': the folder does not exist.");
        }
    }
}
