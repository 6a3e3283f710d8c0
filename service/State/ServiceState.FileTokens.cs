using System.Security.Cryptography;

namespace Zorv.Service.State;

/// <summary>
/// The file tokens handed out by "filetoken", each good for one file send of its user to its target. Tokens
/// expire in the order they were issued, so the oldest are swept from the front of one queue: each token costs
/// the same however many are live, and at most <see cref="ServiceSettings.MaxFileTokens"/> are.
/// </summary>
public sealed partial class ServiceState
{
    private readonly object fileTokensGate = new();
    private readonly Dictionary<string, FileGrant> fileTokens = new(StringComparer.Ordinal);
    private readonly Queue<(string Token, DateTimeOffset Expires)> fileTokenOrder = new();

    /// <summary>The file tokens live at the last issue or use (expired ones go as tokens are issued and used).</summary>
    public int FileTokenCount
    {
        get
        {
            lock (fileTokensGate)
            {
                return fileTokens.Count;
            }
        }
    }

    internal string IssueFileToken(UserKey user, string method, long xid, DateTimeOffset now, TimeSpan lifetime)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var expires = now + lifetime;
        lock (fileTokensGate)
        {
            SweepFileTokens(now, Math.Max(1, settings.MaxFileTokens) - 1);
            fileTokens[token] = new FileGrant(user, method, xid, expires);
            fileTokenOrder.Enqueue((token, expires));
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
            SweepFileTokens(now, int.MaxValue);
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

    // The queue may still name tokens used since; they are dropped as they reach the front.
    private void SweepFileTokens(DateTimeOffset now, int keep)
    {
        while (fileTokenOrder.TryPeek(out var oldest)
            && (oldest.Expires <= now || fileTokens.Count > keep || !fileTokens.ContainsKey(oldest.Token)))
        {
            fileTokenOrder.Dequeue();
            fileTokens.Remove(oldest.Token);
        }
    }

    private readonly record struct FileGrant(UserKey User, string Method, long Xid, DateTimeOffset Expires);
}
