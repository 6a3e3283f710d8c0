using System.Globalization;
using System.Numerics;

/// <summary>
/// Reads a mount track: lines separated by line feeds, each one record of five fields separated by
/// ":": animation name, time, position (x,y,z), rotation (x,y,z,w), scale (x,y,z). Every line must
/// be a record, so a track that ends with a line feed fails at its empty last line. Numbers are
/// read in the invariant culture.
/// </summary>
internal static class MountTrack
{
    /// <summary>
    /// Adds the records of mount point <paramref name="point"/> to the tracks. A line that does not
    /// parse raises a <see cref="FormatException"/> naming the source and the line; the records
    /// before it stay.
    /// </summary>
    internal static void Read(string text, int point, Dictionary<(int point, string animation), List<mData>> into, string source)
    {
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            mData record = ReadRecord(lines[n], source, n);
            var key = (point, record.animationName);
            if (!into.TryGetValue(key, out List<mData>? list))
            {
                list = [];
                into[key] = list;
            }
            list.Add(record);
        }
    }

    /// <summary>Reads "(x,y,z)": the brackets (first and last character) are dropped, parts after the third ignored.</summary>
    internal static Vector3 stringtovector3(string field)
    {
        string[] parts = VectorParts(field, 3);
        return new Vector3(Number(parts[0]), Number(parts[1]), Number(parts[2]));
    }

    /// <summary>Reads "(x,y,z,w)" into a quaternion as it stands, not normalised.</summary>
    internal static Quaternion stringtoquaternion(string field)
    {
        string[] parts = VectorParts(field, 4);
        return new Quaternion(Number(parts[0]), Number(parts[1]), Number(parts[2]), Number(parts[3]));
    }

    private static mData ReadRecord(string line, string source, int n)
    {
        // A track saved with CR LF line ends reads like one with LF alone.
        string[] fields = line.TrimEnd('\r').Split(':');
        if (fields.Length < 5)
        {
            throw Bad(source, n, fields is [{ Length: 0 }] ? "an empty line where a record belongs" : $"{fields.Length} fields where a record has 5");
        }
        try
        {
            return new mData
            {
                animationName = fields[0],
                time = Number(fields[1]),
                pos = stringtovector3(fields[2]),
                r = stringtoquaternion(fields[3]),
                scale = stringtovector3(fields[4]),
            };
        }
        catch (FormatException e)
        {
            throw Bad(source, n, e.Message);
        }
    }

    private static string[] VectorParts(string field, int needed)
    {
        string[] parts = field.Length < 2 ? [] : field[1..^1].Split(',');
        if (parts.Length < needed)
        {
            throw new FormatException($"the vector \"{field}\" has fewer than {needed} numbers");
        }
        return parts;
    }

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : throw new FormatException($"\"{text}\" is not a number");

    private static FormatException Bad(string source, int line, string problem) =>
        new($"Mount track {source}, line {line + 1}: {problem}.");
}
