using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// Runner forms for the families whose results differ by path: a refused call, a failed answer and the
// synchronous form's entry values are not always the same empty results, and some results are records that
// must be fresh for every call. Each form only picks the values; the runner above does the work.
public partial class VQMClient
{
    /// <summary>The asynchronous form whose answer paths (error, time-out, unreadable answer) start from
    /// <paramref name="failed"/> rather than the refusal's empty results.</summary>
    internal bool RunAsync<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, TCallback callback,
        Quest quest, int timeout, TResults failed)
    {
        var gate = GetCoreClient();
        if (gate == null)
        {
            return RefuseAsync(operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        return SendAsync(gate, operation, callback, failed, quest, timeout);
    }

    /// <summary>The synchronous form whose out-parameters enter as <paramref name="entry"/>, which differ from
    /// the asynchronous form's empty results.</summary>
    internal int RunSync<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, Quest quest,
        out TResults results, int timeout, TResults entry)
    {
        results = entry;
        var gate = GetCoreClient();
        if (gate == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        return SendSync(gate, operation, quest, ref results, timeout);
    }

    /// <summary>The synchronous form of a record result: never null, a fresh record on every failure before reading.</summary>
    internal int RunSyncRecord<TRecord>(ServiceOperation<Action<TRecord, int>, TRecord?> operation, Quest quest,
        out TRecord result, int timeout) where TRecord : class, new()
    {
        int errorCode = RunSync(operation, quest, out TRecord? read, timeout);
        result = read ?? new TRecord();
        return errorCode;
    }
}

internal static class RecordOperation
{
    /// <summary>
    /// An operation whose one result is a record that the game always receives: the reader creates it before
    /// its first key, so an unreadable answer hands over what was filled; every other failure hands a new one.
    /// One record per call, never shared between calls.
    /// </summary>
    internal static ServiceOperation<Action<TRecord, int>, TRecord?> Of<TRecord>(string method,
        ServiceOperation<Action<TRecord, int>, TRecord?>.Reader read) where TRecord : class, new() =>
        new(method, static (callback, result, errorCode) => callback(result ?? new TRecord(), errorCode), read, (TRecord?)null);
}
