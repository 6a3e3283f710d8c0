using com.zorv.common;
using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// The one pattern of every service operation: an asynchronous form that hands its quest to the gate and
// reports through the game's callback on a task-pool worker, and a synchronous form that blocks for the answer.
public partial class VQMClient
{
    /// <summary>
    /// Sends the quest on the gate. True: the callback will be called exactly once. False: there was no connected
    /// gate, or the transport refused the quest; the callback then runs only when the configuration asks for it.
    /// </summary>
    internal bool RunAsync<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, TCallback callback,
        Quest quest, int timeout)
    {
        var gate = GetCoreClient();
        if (gate == null)
        {
            return RefuseAsync(operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        return SendAsync(gate, operation, callback, operation.Empty, quest, timeout);
    }

    /// <summary>The asynchronous form once the gate is known; <paramref name="failed"/> is what a failure reports.</summary>
    internal bool SendAsync<TCallback, TResults>(TCPClient gate, ServiceOperation<TCallback, TResults> operation,
        TCallback callback, TResults failed, Quest quest, int timeout)
    {
        var call = new ServiceCall<TCallback, TResults>(operation, callback, failed);
        if (gate.SendQuest(quest, call, timeout))
        {
            return true;
        }
        return RefuseAsync(operation, callback, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
    }

    /// <summary>
    /// The refusal of an asynchronous call: false, and the callback with the empty results and the code from a
    /// task-pool worker when the configuration asks for it. Nothing raised here leaves the call.
    /// </summary>
    internal bool RefuseAsync<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, TCallback callback,
        int errorCode)
    {
        if (VQMConfig.triggerCallbackIfAsyncMethodReturnFalse)
        {
            try
            {
                ClientEngine.RunTask(() => operation.Deliver(callback, operation.Empty, errorCode));
            }
            catch (Exception e)
            {
                errorRecorder.TryRecord(e);
            }
        }
        return false;
    }

    /// <summary>
    /// The synchronous form: the results start empty; the code of the answer or of the transport, 0 on success.
    /// The transport completes a synchronous quest on the thread that ends it, so no pool worker is waited for.
    /// </summary>
    internal int RunSync<TCallback, TResults>(ServiceOperation<TCallback, TResults> operation, Quest quest,
        out TResults results, int timeout)
    {
        results = operation.Empty;
        var gate = GetCoreClient();
        if (gate == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        return SendSync(gate, operation, quest, ref results, timeout);
    }

    /// <summary>The synchronous form once the gate is known; <paramref name="results"/> enter as a failure's results.</summary>
    internal static int SendSync<TCallback, TResults>(TCPClient gate, ServiceOperation<TCallback, TResults> operation,
        Quest quest, ref TResults results, int timeout)
    {
        var answer = gate.SendQuest(quest, timeout);
        return answer == null ? CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE : operation.ReadAnswer(answer, ref results);
    }
}
