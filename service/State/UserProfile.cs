namespace Zorv.Service.State;

/// <summary>
/// What the service keeps about one user besides sessions and messages: friends and blacklist, information
/// texts, attributes, devices, debug log, translation language, push options and the unread mark. Guarded by
/// its own lock; every read hands back a copy.
/// </summary>
public sealed class UserProfile
{
    /// <summary>The debug log keeps this many newest entries, so a chatty client cannot grow the service.</summary>
    public const int MAX_DEBUG_LOG = 1000;

    private readonly Lock gate = new();
    private readonly HashSet<long> friends = [];
    private readonly HashSet<long> blacks = [];
    private readonly Dictionary<string, string?> attributes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> devices = new(StringComparer.Ordinal);
    private readonly Queue<(string? Message, string? Attrs)> debugLog = new();
    private readonly Dictionary<long, HashSet<byte>>[] pushOptions = [[], []];
    private string? language;
    private long unreadMark;

    public long[] Friends() => Copy(friends);

    public void ChangeFriends(IEnumerable<long> uids, bool add) => Change(friends, uids, add);

    public long[] Blacks() => Copy(blacks);

    public void ChangeBlacks(IEnumerable<long> uids, bool add) => Change(blacks, uids, add);

    /// <summary>The user's public and private information.</summary>
    public InfoTexts Info { get; } = new();

    public Dictionary<string, string?> Attributes()
    {
        lock (gate)
        {
            return new Dictionary<string, string?>(attributes, StringComparer.Ordinal);
        }
    }

    /// <summary>Adds or replaces each attribute given.</summary>
    public void AddAttributes(IEnumerable<KeyValuePair<string, string?>> added)
    {
        lock (gate)
        {
            foreach (var (key, value) in added)
            {
                attributes[key] = value;
            }
        }
    }

    /// <summary>The device tokens with their application types.</summary>
    public Dictionary<string, string?> Devices()
    {
        lock (gate)
        {
            return new Dictionary<string, string?>(devices, StringComparer.Ordinal);
        }
    }

    public void AddDevice(string token, string? appType)
    {
        lock (gate)
        {
            devices[token] = appType;
        }
    }

    public void RemoveDevice(string token)
    {
        lock (gate)
        {
            devices.Remove(token);
        }
    }

    public (string? Message, string? Attrs)[] DebugLog()
    {
        lock (gate)
        {
            return [.. debugLog];
        }
    }

    public void AddDebugLog(string? message, string? attrs)
    {
        lock (gate)
        {
            if (debugLog.Count == MAX_DEBUG_LOG)
            {
                debugLog.Dequeue();
            }
            debugLog.Enqueue((message, attrs));
        }
    }

    public string? Language
    {
        get
        {
            lock (gate)
            {
                return language;
            }
        }
        set
        {
            lock (gate)
            {
                language = value;
            }
        }
    }

    /// <summary>The push options of one type (0 peers, 1 groups): target id to message types, empty meaning every type.</summary>
    public Dictionary<long, byte[]> PushOptions(int type)
    {
        lock (gate)
        {
            return pushOptions[type].ToDictionary(entry => entry.Key, entry => entry.Value.ToArray());
        }
    }

    /// <summary>Adds the types to the target's option; none (or an empty set) makes it cover every type.</summary>
    public void AddPushOption(int type, long target, IReadOnlyCollection<byte>? mtypes)
    {
        lock (gate)
        {
            var options = pushOptions[type];
            if (mtypes is not { Count: > 0 })
            {
                options[target] = [];
            }
            else if (!options.TryGetValue(target, out var held) || held.Count > 0)
            {
                (options[target] = held ?? []).UnionWith(mtypes);
            }
        }
    }

    /// <summary>Removes the types from the target's option; none removes the whole option.</summary>
    public void RemovePushOption(int type, long target, IReadOnlyCollection<byte>? mtypes)
    {
        lock (gate)
        {
            var options = pushOptions[type];
            if (mtypes == null || !options.TryGetValue(target, out var held))
            {
                options.Remove(target);
                return;
            }
            held.ExceptWith(mtypes);
            if (held.Count == 0)
            {
                options.Remove(target);
            }
        }
    }

    /// <summary>Messages routed with a cursor up to the mark count as read.</summary>
    public long UnreadMark
    {
        get
        {
            lock (gate)
            {
                return unreadMark;
            }
        }
    }

    public void MarkRead(long cursor)
    {
        lock (gate)
        {
            unreadMark = Math.Max(unreadMark, cursor);
        }
    }

    private long[] Copy(HashSet<long> set)
    {
        lock (gate)
        {
            return [.. set];
        }
    }

    private void Change(HashSet<long> set, IEnumerable<long> uids, bool add)
    {
        lock (gate)
        {
            if (add)
            {
                set.UnionWith(uids);
            }
            else
            {
                set.ExceptWith(uids);
            }
        }
    }
}
