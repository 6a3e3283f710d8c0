using System.Security.Cryptography;

namespace Zorv.Service.State;

/// <summary>The file tokens handed out by "filetoken", each good for one file send of its user to its target.</summary>
public sealed partial class ServiceState
{
    private readonly object fileTokensGate = new();
    private readonly Dictionary<string, FileGrant> fileTokens = new(StringComparer.Ordinal);

    internal string IssueFileToken(UserKey user, string method, long xid, DateTimeOffset now, TimeSpan lifetime)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (fileTokensGate)
        {
            // Expired grants go as new ones come, so the table holds only the live ones.
            foreach (var stale in fileTokens.Where(entry => entry.Value.Expires <= now).Select(entry => entry.Key).ToList())
            {
                fileTokens.Remove(stale);
            }
            fileTokens[token] = new FileGrant(user, method, xid, now + lifetime);
        }
        return token;
    }

    /// <summary>Whether the token was issued to this user for this send and is still live.</summary>
    internal bool CheckFileToken(string? token, UserKey user, string method, long xid, DateTimeOffset now)
    {
        if (token == null)
        {
            return false;
        }
        lock (fileTokensGate)
        {
            return fileTokens.TryGetValue(token, out var grant) && grant.Expires > now
                && grant.User == user && grant.Method == method && grant.Xid == xid;
        }
    }

    /// <summary>Uses a token up once its send has succeeded.</summary>
    internal void UseFileToken(string token)
    {
        lock (fileTokensGate)
        {
            fileTokens.Remove(token);
        }
    }

    private readonly record struct FileGrant(UserKey User, string Method, long Xid, DateTimeOffset Expires);
}
