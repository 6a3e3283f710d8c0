using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorv.Service;

/// <summary>The login tokens of the users that may log in, by project and user id. Tokens never leave it.</summary>
public sealed class TokenTable
{
    private readonly ConcurrentDictionary<(long Pid, long Uid), byte[]> tokens = new();

    public int Count => tokens.Count;

    /// <summary>Sets (or replaces) the token of a user.</summary>
    public void Set(long pid, long uid, string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        tokens[(pid, uid)] = Encoding.UTF8.GetBytes(token);
    }

    public bool Remove(long pid, long uid) => tokens.TryRemove((pid, uid), out _);

    /// <summary>Whether the token is the user's; compared in constant time.</summary>
    public bool Check(long pid, long uid, string? token)
    {
        if (token == null || !tokens.TryGetValue((pid, uid), out var expected))
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// Reads a token file: one "pid uid token" per line, blank lines and lines starting with '#' skipped.
    /// A bad line raises <see cref="FormatException"/> naming its number, never its text.
    /// </summary>
    public static TokenTable Load(string path)
    {
        var table = new TokenTable();
        int number = 0;
        foreach (string raw in File.ReadLines(path))
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long pid)
                || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long uid))
            {
                throw new FormatException("Token file line " + number.ToString(CultureInfo.InvariantCulture) + " is not \"pid uid token\".");
            }
            table.Set(pid, uid, parts[2]);
        }
        return table;
    }

    public override string ToString() => "TokenTable(" + Count.ToString(CultureInfo.InvariantCulture) + " users)";
}
