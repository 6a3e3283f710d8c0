/*
 * Sends five service methods, each in a callback form that returns bool and a direct form that
 * returns an int error code. Both forms build a quest from the same static operation, put the
 * arguments under fixed keys and give operation and quest to RunAsync or RunSync. Only getattrs
 * reads something out of the answer; the others are declared with NoResults.
 */
namespace com.zorv.vqm;

// The user's text attributes, a debug log entry, and the devices the user runs on, all kept by the service.
// Every argument goes out as the caller gives it, a null one as nil.
public partial class VQMClient
{
    /// <summary>
    /// The dictionary goes out whole under "attrs", the key that getAttributes reads in its answer.
    /// </summary>
    public bool AddAttributes(DoneDelegate callback, Dictionary<string, string>? attrs, int timeout = 0) =>
        RunAsync(addAttributes, callback, addAttributes.NewQuest().Key("attrs", attrs), timeout);

    /// <summary>
    /// NoResults leaves nothing to hand back, so the out value is dropped and the returned code is
    /// the whole outcome.
    /// </summary>
    public int AddAttributes(Dictionary<string, string>? attrs, int timeout = 0) =>
        RunSync(addAttributes, addAttributes.NewQuest().Key("attrs", attrs), out _, timeout);

    public bool GetAttributes(Action<Dictionary<string, string?>?, int> callback, int timeout = 0) =>
        RunAsync(getAttributes, callback, getAttributes.NewQuest(), timeout);

    /// <summary>
    /// The dictionary and its values are both nullable, so a caller tests each before use.
    /// </summary>
    public int GetAttributes(out Dictionary<string, string?>? attributes, int timeout = 0) =>
        RunSync(getAttributes, getAttributes.NewQuest(), out attributes, timeout);

    /// <summary>
    /// Here attrs is a single string, not the dictionary that AddAttributes sends under the same
    /// key.
    /// </summary>
    public bool AddDebugLog(DoneDelegate callback, string? message, string? attrs, int timeout = 0) =>
        RunAsync(addDebugLog, callback, addDebugLog.NewQuest().Key("msg", message).Key("attrs", attrs), timeout);

    public int AddDebugLog(string? message, string? attrs, int timeout = 0) =>
        RunSync(addDebugLog, addDebugLog.NewQuest().Key("msg", message).Key("attrs", attrs), out _, timeout);

    public bool AddDevice(DoneDelegate callback, string? appType, string? deviceToken, int timeout = 0) =>
        RunAsync(addDevice, callback, addDevice.NewQuest().Key("apptype", appType).Key("devicetoken", deviceToken), timeout);

    public int AddDevice(string? appType, string? deviceToken, int timeout = 0) =>
        RunSync(addDevice, addDevice.NewQuest().Key("apptype", appType).Key("devicetoken", deviceToken), out _, timeout);

    /// <summary>
    /// The token alone picks the device; the app type given to AddDevice is not sent.
    /// </summary>
    public bool RemoveDevice(DoneDelegate callback, string? deviceToken, int timeout = 0) =>
        RunAsync(removeDevice, callback, removeDevice.NewQuest().Key("devicetoken", deviceToken), timeout);

    public int RemoveDevice(string? deviceToken, int timeout = 0) =>
        RunSync(removeDevice, removeDevice.NewQuest().Key("devicetoken", deviceToken), out _, timeout);

    private static readonly ServiceOperation<DoneDelegate, NoResults> addAttributes = ServiceOperation.Done("addattrs");

    /// <summary>
    /// The dictionary is assigned in one step, so if WantStringDictionary throws, attrs keeps the
    /// value it came in with.
    /// </summary>
    private static readonly ServiceOperation<Action<Dictionary<string, string?>?, int>, Dictionary<string, string?>?> getAttributes =
        ServiceOperation.Of<Dictionary<string, string?>?>("getattrs", static (answer, ref attrs) => attrs = WantStringDictionary(answer, "attrs"));

    private static readonly ServiceOperation<DoneDelegate, NoResults> addDebugLog = ServiceOperation.Done("adddebuglog");

    private static readonly ServiceOperation<DoneDelegate, NoResults> addDevice = ServiceOperation.Done("adddevice");

    private static readonly ServiceOperation<DoneDelegate, NoResults> removeDevice = ServiceOperation.Done("removedevice");
}
