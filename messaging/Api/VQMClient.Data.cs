/*
 * Each operation pairs a static descriptor, which names the service method, with two public forms.
 * Both build a fresh quest from that descriptor: the callback form hands it to RunAsync and
 * returns a bool, the other hands it to RunSync and returns the error code. Only the read has a
 * value to give back.
 */
namespace com.zorv.vqm;

// Key-value data: a text value stored under a text key on the service.
public partial class VQMClient
{
    /// <summary>The value under the key; null when the service holds none.</summary>
    public bool DataGet(Action<string?, int> callback, string key, int timeout = 0) =>
        RunAsync(dataGet, callback, dataGet.NewQuest().Key("key", key), timeout);

    public int DataGet(out string? value, string key, int timeout = 0) =>
        RunSync(dataGet, dataGet.NewQuest().Key("key", key), out value, timeout);

    public bool DataSet(DoneDelegate callback, string key, string value, int timeout = 0) =>
        RunAsync(dataSet, callback, dataSet.NewQuest().Key("key", key).Key("val", value), timeout);

    public int DataSet(string key, string value, int timeout = 0) =>
        RunSync(dataSet, dataSet.NewQuest().Key("key", key).Key("val", value), out _, timeout);

    public bool DataDelete(DoneDelegate callback, string key, int timeout = 0) =>
        RunAsync(dataDelete, callback, dataDelete.NewQuest().Key("key", key), timeout);

    public int DataDelete(string key, int timeout = 0) =>
        RunSync(dataDelete, dataDelete.NewQuest().Key("key", key), out _, timeout);

    /// <summary>
    /// An answer without "val" reads as null instead of failing the read. The null is cast because
    /// a bare null has no type from which the result type could be inferred.
    /// </summary>
    private static readonly ServiceOperation<Action<string?, int>, string?> dataGet =
        ServiceOperation.Of("dataget", static (answer, ref value) => value = answer.GetString("val", null), (string?)null);

    private static readonly ServiceOperation<DoneDelegate, NoResults> dataSet = ServiceOperation.Done("dataset");

    private static readonly ServiceOperation<DoneDelegate, NoResults> dataDelete = ServiceOperation.Done("datadel");
}
