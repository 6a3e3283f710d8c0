using com.zorv.common;

namespace com.zorv;

/// <summary>What a delivery batch calls one after another: the callback of an answer, or the handler of a server quest.</summary>
internal abstract class BatchedWork : PoolWork
{
    /// <summary>Runs it on the batch's worker; what it raises goes to the recorder.</summary>
    public void RunReporting(ErrorRecorder? poolRecorder)
    {
        try
        {
            Work(guarded: false);
        }
        catch (Exception e)
        {
            Report(poolRecorder, e);
        }
    }
}
