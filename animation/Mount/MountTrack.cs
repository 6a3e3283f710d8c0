using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorv.Engine;

/// <summary>
/// A mount track as read: lines separated by line feeds, each one record of five fields separated
/// by ":": animation name, time, position (x,y,z), rotation (x,y,z,w), scale (x,y,z). Every line
/// must be a record, so a track that ends with a line feed fails at its empty last line. Numbers
/// are read in the invariant culture.
/// </summary>
/// <remarks>
/// A crowd of models shares its track resources, so each resource is read once and its records
/// are shared by every model that follows it: besides the time saved at start, the records that
/// a frame places then sit together in memory instead of one copy per model.
/// </remarks>
internal sealed class MountTrack
{
    private static readonly ConditionalWeakTable<TextResource, MountTrack> read = new();

    // Records grouped by animation, each group in file order, the groups in order of first sight.
    private readonly List<(string animation, List<mData> records)> groups = [];

    private int failedLine = -1;
    private string problem = "";

    private MountTrack()
    {
    }

    /// <summary>The track of a resource, read at its first use.</summary>
    internal static MountTrack Of(TextResource resource) => read.GetValue(resource, static r => Parse(r.Text));

    /// <summary>Reads a track up to its first line that does not parse.</summary>
    internal static MountTrack Parse(string text)
    {
        var track = new MountTrack();
        var byAnimation = new Dictionary<string, List<mData>>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            mData record;
            try
            {
                record = ReadRecord(lines[n]);
            }
            catch (FormatException e)
            {
                track.failedLine = n;
                track.problem = e.Message;
                break;
            }
            if (!byAnimation.TryGetValue(record.animationName, out List<mData>? list))
            {
                list = [];
                byAnimation[record.animationName] = list;
                track.groups.Add((record.animationName, list));
            }
            list.Add(record);
        }
        return track;
    }

    /// <summary>
    /// Adds the records of mount point <paramref name="point"/> to the tracks. A line that does not
    /// parse raises a <see cref="FormatException"/> naming the source and the line; the records
    /// before it stay.
    /// </summary>
    internal static void Read(string text, int point, Dictionary<(int point, string animation), List<mData>> into, string source)
    {
        MountTrack track = Parse(text);
        track.AddTo(into, point);
        if (track.Failure(source) is { } failure)
        {
            throw new FormatException(failure);
        }
    }

    /// <summary>Files the records under the mount point's keys; the lists are shared, not copied.</summary>
    internal void AddTo(Dictionary<(int point, string animation), List<mData>> into, int point)
    {
        foreach ((string animation, List<mData> records) in groups)
        {
            var key = (point, animation);
            // A shared list is never changed: records for a key that has some already go into a new one.
            into[key] = into.TryGetValue(key, out List<mData>? earlier) ? [.. earlier, .. records] : records;
        }
    }

    /// <summary>The error of the line that stopped the reading, naming the source; none when every line was read.</summary>
    internal string? Failure(string source) =>
        failedLine < 0 ? null : $"Mount track {source}, line {failedLine + 1}: {problem}.";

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

    private static mData ReadRecord(string line)
    {
        // A track saved with CR LF line ends reads like one with LF alone.
        string[] fields = line.TrimEnd('\r').Split(':');
        if (fields.Length < 5)
        {
            throw new FormatException(fields is [{ Length: 0 }] ? "an empty line where a record belongs" : $"{fields.Length} fields where a record has 5");
        }
        return new mData
        {
            animationName = fields[0],
            time = Number(fields[1]),
            pos = stringtovector3(fields[2]),
            r = stringtoquaternion(fields[3]),
            scale = stringtovector3(fields[4]),
        };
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
}
