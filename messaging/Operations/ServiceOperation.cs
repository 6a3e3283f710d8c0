using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

/// <summary>
/// What tells one service operation from another: its quest method, how its callback receives results and a
/// code, its empty results, and how a normal answer is read into its results. One object per operation,
/// shared by all its calls; the runner in <see cref="VQMClient"/> does the rest.
/// </summary>
internal sealed class ServiceOperation<TCallback, TResults>
{
    /// <summary>Reads the answer's keys in order straight into <paramref name="results"/>; a key that is missing
    /// or does not convert raises, and what was written before it stays.</summary>
    internal delegate void Reader(Answer answer, ref TResults results);

    internal delegate void Deliverer(TCallback callback, TResults results, int errorCode);

    private readonly Reader? read;
    private readonly Deliverer deliver;
    private readonly TResults empty;
    private readonly Func<TResults>? newEmpty;

    /// <param name="keepsPartialResults">False: an answer that cannot be read gives the empty results as a whole.</param>
    internal ServiceOperation(string method, Deliverer deliver, Reader? read, TResults empty, bool keepsPartialResults = true)
    {
        Method = method;
        this.deliver = deliver;
        this.read = read;
        this.empty = empty;
        KeepsPartialResults = keepsPartialResults;
    }

    /// <param name="newEmpty">Makes the empty results anew for each call: a record handed to the game is the game's.</param>
    internal ServiceOperation(string method, Deliverer deliver, Reader? read, Func<TResults> newEmpty, bool keepsPartialResults = true)
        : this(method, deliver, read, default(TResults)!, keepsPartialResults)
    {
        this.newEmpty = newEmpty;
    }

    internal string Method { get; }

    /// <summary>The results of every failure, and of the synchronous form on entry.</summary>
    internal TResults Empty => newEmpty != null ? newEmpty() : empty;

    internal bool KeepsPartialResults { get; }

    internal Quest NewQuest() => new(Method);

    /// <summary>
    /// The code of what came back and, for a normal answer, its results read into <paramref name="results"/>,
    /// which enter holding the call's results of a failure. An answer that cannot be read is 20009.
    /// </summary>
    internal int ReadAnswer(Answer answer, ref TResults results)
    {
        if (answer.IsException)
        {
            return answer.ResultCode();
        }
        if (read == null)
        {
            return CoreErrors.ZORV_EC_OK;
        }
        TResults failed = results;
        try
        {
            read(answer, ref results);
            return CoreErrors.ZORV_EC_OK;
        }
        catch (Exception)
        {
            if (!KeepsPartialResults)
            {
                // A record the reader filled in part is not handed on: a fresh empty one goes instead.
                results = newEmpty != null ? newEmpty() : failed;
            }
            return CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE;
        }
    }

    /// <summary>Calls the game's callback; whatever it raises belongs to the thread that runs it.</summary>
    internal void Deliver(TCallback callback, TResults results, int errorCode) => deliver(callback, results, errorCode);
}

/// <summary>Shapes of operations that recur across the families.</summary>
internal static class ServiceOperation
{
    /// <summary>An operation whose callback receives the code alone.</summary>
    internal static ServiceOperation<DoneDelegate, NoResults> Done(string method) =>
        new(method, static (callback, _, errorCode) => callback(errorCode), null, default(NoResults));

    /// <summary>An operation with one result.</summary>
    internal static ServiceOperation<Action<T, int>, T> Of<T>(string method, ServiceOperation<Action<T, int>, T>.Reader read,
        T empty = default!) =>
        new(method, static (callback, result, errorCode) => callback(result, errorCode), read, empty);

    /// <summary>An operation with two results, delivered in order.</summary>
    internal static ServiceOperation<Action<T1, T2, int>, (T1, T2)> Of<T1, T2>(string method,
        ServiceOperation<Action<T1, T2, int>, (T1, T2)>.Reader read, (T1, T2) empty = default) =>
        new(method, static (callback, results, errorCode) => callback(results.Item1, results.Item2, errorCode), read, empty);

    /// <summary>A message send: the results are the message id, which the call sets when it takes one.</summary>
    internal static ServiceOperation<MessageIdDelegate, long> Send(string method) =>
        new(method, static (callback, messageId, errorCode) => callback(messageId, errorCode), null, 0);
}

/// <summary>The results of an operation that has none.</summary>
internal readonly struct NoResults;
