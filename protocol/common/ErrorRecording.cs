namespace com.zorv.common;

/// <summary>
/// The one way every component reports through its recorder: none reports nothing, and a recorder that throws
/// is the game's fault, which must not change what the reporting code does next.
/// </summary>
internal static class ErrorRecording
{
    internal static void TryRecord(this ErrorRecorder? recorder, string message, Exception? e = null)
    {
        if (recorder == null)
        {
            return;
        }
        try
        {
            if (e == null)
            {
                recorder.RecordError(message);
            }
            else
            {
                recorder.RecordError(message, e);
            }
        }
        catch (Exception)
        {
            // Nothing is left to report the recorder's own failure to.
        }
    }

    internal static void TryRecord(this ErrorRecorder? recorder, Exception e)
    {
        if (recorder == null)
        {
            return;
        }
        try
        {
            recorder.RecordError(e);
        }
        catch (Exception)
        {
            // As above.
        }
    }
}
