using com.zorv.proto;

namespace com.zorv.vqm;

// Request and answer shapes that several families share: sets of ids, the public and private information
// texts of groups, rooms and users, and maps of public information by text or by id.
public partial class VQMClient
{
    /// <summary>An operation whose one result is a required set of ids; null on every failure.</summary>
    private static ServiceOperation<Action<HashSet<long>?, int>, HashSet<long>?> IdSet(string method, string key) =>
        ServiceOperation.Of<HashSet<long>?>(method, (answer, ref ids) => ids = WantLongHashSet(answer, key));

    /// <summary>The quest of a group's or a room's information: the id, then each text that is not null.</summary>
    private static Quest InfoQuest(Quest quest, string idKey, long id, string? publicInfo, string? privateInfo) =>
        quest.Key(idKey, id).KeyIfNotNull("oinfo", publicInfo).KeyIfNotNull("pinfo", privateInfo);

    /// <summary>"oinfo" then "pinfo", both required texts.</summary>
    private static void ReadBothInfos(Answer answer, ref (string?, string?) infos)
    {
        infos.Item1 = answer.WantString("oinfo");
        infos.Item2 = answer.WantString("pinfo");
    }

    /// <summary>"oinfo", a required text; the empty text on every failure.</summary>
    private static ServiceOperation<Action<string?, int>, string?> PublicInfo(string method) =>
        ServiceOperation.Of<string?>(method, static (answer, ref info) => info = answer.WantString("oinfo"), "");

    /// <summary>"info", keys and values as texts.</summary>
    private static ServiceOperation<Action<Dictionary<string, string?>?, int>, Dictionary<string, string?>?> InfosByText(string method) =>
        ServiceOperation.Of<Dictionary<string, string?>?>(method, static (answer, ref infos) => infos = WantStringDictionary(answer, "info"));

    /// <summary>"info", keys as ids and values as texts.</summary>
    private static ServiceOperation<Action<Dictionary<long, string?>?, int>, Dictionary<long, string?>?> InfosById(string method) =>
        ServiceOperation.Of<Dictionary<long, string?>?>(method, static (answer, ref infos) => infos = WantLongStringDictionary(answer, "info"));
}
