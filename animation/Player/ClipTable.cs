using System.Globalization;

/// <summary>
/// Reads a clip table: lines separated by line feeds, each "name|start|end|loop" with start and end
/// in seconds and loop "True" or "False" in any case. Lines of fewer than four fields are skipped;
/// fields after the fourth are ignored; a later line of the same name replaces the earlier one.
/// </summary>
internal static class ClipTable
{
    /// <summary>
    /// Adds the clips of the text to the table. A line that does not parse raises a
    /// <see cref="FormatException"/> naming the source and the line; the clips before it stay.
    /// </summary>
    internal static void Read(string text, Dictionary<string, BaseAnimation.animationData> into, string source)
    {
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string[] fields = lines[n].Split('|');
            if (fields.Length < 4)
            {
                continue;
            }
            into[fields[0]] = new BaseAnimation.animationData
            {
                startNum = ReadSeconds(fields[1], "start", source, n),
                endNum = ReadSeconds(fields[2], "end", source, n),
                isLoop = ReadLoop(fields[3], source, n),
            };
        }
    }

    private static float ReadSeconds(string field, string what, string source, int line)
    {
        if (float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            return value;
        }
        throw Bad(source, line, $"the {what} \"{field}\" is not a number");
    }

    private static bool ReadLoop(string field, string source, int line)
    {
        if (bool.TryParse(field, out bool value))
        {
            return value;
        }
        throw Bad(source, line, $"the loop flag \"{field}\" is neither True nor False");
    }

    private static FormatException Bad(string source, int line, string problem) =>
        new($"Clip table {source}, line {line + 1}: {problem}.");
}
