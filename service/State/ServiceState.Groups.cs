/*
 * Tracks group and room membership in two dictionaries, each mapping a project and a group or room
 * id to a set of user ids. The public methods pick the table and build the key, and the private
 * helpers they share do the work under membersGate, which guards both tables. An entry goes as
 * soon as its set is empty, so an unknown id and one without members look the same to callers.
 * Queries that list ids return fresh arrays, not the live sets.
 */
namespace Zorv.Service.State;

/// <summary>Who is in which group and which room.</summary>
public sealed partial class ServiceState
{
    private readonly object membersGate = new();
    private readonly Dictionary<(long Pid, long Gid), HashSet<long>> groups = [];
    private readonly Dictionary<(long Pid, long Rid), HashSet<long>> rooms = [];

    /// <summary>Makes these users the whole membership of the group; an empty list removes the group.</summary>
    public void SetGroupMembers(long pid, long gid, IEnumerable<long> uids) => SetMembers(groups, (pid, gid), uids);

    public void AddGroupMembers(long pid, long gid, IEnumerable<long> uids) => AddMembers(groups, (pid, gid), uids);

    public void RemoveGroupMembers(long pid, long gid, IEnumerable<long> uids) => RemoveMembers(groups, (pid, gid), uids);

    public long[] GroupMembers(long pid, long gid) => Members(groups, (pid, gid));

    public bool IsGroupMember(long pid, long gid, long uid) => IsMember(groups, (pid, gid), uid);

    /// <summary>The groups of the project that the user belongs to.</summary>
    public long[] GroupsOf(long pid, long uid) => Holding(groups, pid, uid);

    /// <summary>Makes these users the whole membership of the room; an empty list removes the room.</summary>
    public void SetRoomMembers(long pid, long rid, IEnumerable<long> uids) => SetMembers(rooms, (pid, rid), uids);

    public void EnterRoom(long pid, long rid, long uid) => AddMembers(rooms, (pid, rid), [uid]);

    public void LeaveRoom(long pid, long rid, long uid) => RemoveMembers(rooms, (pid, rid), [uid]);

    public long[] RoomMembers(long pid, long rid) => Members(rooms, (pid, rid));

    public bool IsInRoom(long pid, long rid, long uid) => IsMember(rooms, (pid, rid), uid);

    /// <summary>The rooms of the project that the user is in.</summary>
    public long[] RoomsOf(long pid, long uid) => Holding(rooms, pid, uid);

    private void SetMembers(Dictionary<(long, long), HashSet<long>> table, (long, long) id, IEnumerable<long> uids)
    {
        // Built before the lock is taken, so the caller's sequence is enumerated outside it;
        // duplicates collapse, and later changes to the caller's collection do not reach the
        // table.
        var members = new HashSet<long>(uids);
        lock (membersGate)
        {
            if (members.Count == 0)
            {
                table.Remove(id);
            }
            else
            {
                table[id] = members;
            }
        }
    }

    private void AddMembers(Dictionary<(long, long), HashSet<long>> table, (long, long) id, IEnumerable<long> uids)
    {
        lock (membersGate)
        {
            if (!table.TryGetValue(id, out var members))
            {
                table[id] = members = [];
            }
            members.UnionWith(uids);
            // True only when uids was empty and the set was created just above; removing it keeps
            // the rule that no stored set is empty.
            if (members.Count == 0)
            {
                table.Remove(id);
            }
        }
    }

    private void RemoveMembers(Dictionary<(long, long), HashSet<long>> table, (long, long) id, IEnumerable<long> uids)
    {
        lock (membersGate)
        {
            if (table.TryGetValue(id, out var members))
            {
                members.ExceptWith(uids);
                if (members.Count == 0)
                {
                    table.Remove(id);
                }
            }
        }
    }

    private long[] Members(Dictionary<(long, long), HashSet<long>> table, (long, long) id)
    {
        lock (membersGate)
        {
            // The copy is made inside the lock because another thread may change the set as soon
            // as it is released.
            return table.TryGetValue(id, out var members) ? [.. members] : [];
        }
    }

    private bool IsMember(Dictionary<(long, long), HashSet<long>> table, (long, long) id, long uid)
    {
        lock (membersGate)
        {
            return table.TryGetValue(id, out var members) && members.Contains(uid);
        }
    }

    /// <summary>
    /// Scans the whole table, other projects included, so the cost grows with the number of
    /// entries. With (1, 10) holding {5, 6} and (1, 11) holding {6}, pid 1 and uid 5 give [10].
    /// </summary>
    private long[] Holding(Dictionary<(long Pid, long Id), HashSet<long>> table, long pid, long uid)
    {
        lock (membersGate)
        {
            return [.. table.Where(entry => entry.Key.Pid == pid && entry.Value.Contains(uid)).Select(entry => entry.Key.Id)];
        }
    }
}
