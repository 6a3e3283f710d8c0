using System.Collections.Concurrent;

namespace Zorv.Service.State;

/// <summary>The users' profiles and the information texts of groups and rooms.</summary>
public sealed partial class ServiceState
{
    private readonly ConcurrentDictionary<UserKey, UserProfile> profiles = new();
    private readonly ConcurrentDictionary<(long Pid, MessageKind Kind, long Id), InfoTexts> infos = new();

    /// <summary>The user's profile, created empty on first use.</summary>
    public UserProfile Profile(long pid, long uid) => profiles.GetOrAdd(new UserKey(pid, uid), static _ => new UserProfile());

    /// <summary>The user's profile when the user has one, else none; nothing is created.</summary>
    public UserProfile? FindProfile(long pid, long uid) => profiles.GetValueOrDefault(new UserKey(pid, uid));

    /// <summary>The information texts of a group or a room, created empty on first use.</summary>
    public InfoTexts Info(long pid, MessageKind kind, long id) => infos.GetOrAdd((pid, kind, id), static _ => new InfoTexts());

    /// <summary>The cursor of the newest routed message, 0 before the first.</summary>
    public long LastCursor
    {
        get
        {
            lock (messagesGate)
            {
                return lastMessageId;
            }
        }
    }
}

/// <summary>The public and private information of a group or a room.</summary>
public sealed class InfoTexts
{
    private readonly Lock gate = new();
    private string? publicInfo;
    private string? privateInfo;

    public (string? Public, string? Private) Read()
    {
        lock (gate)
        {
            return (publicInfo, privateInfo);
        }
    }

    /// <summary>Sets the texts given; a null one keeps its value.</summary>
    public void Set(string? publicText, string? privateText)
    {
        lock (gate)
        {
            publicInfo = publicText ?? publicInfo;
            privateInfo = privateText ?? privateInfo;
        }
    }
}
