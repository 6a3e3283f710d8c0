using com.zorv.proto;

namespace com.zorv;

/// <summary>
/// The callback of a sent quest. Exactly one of the two is called, once, for each quest handed to a
/// connection with the callback.
/// </summary>
public interface IAnswerCallback
{
    /// <summary>The answer arrived: a normal or an error answer.</summary>
    void OnAnswer(Answer answer);

    /// <summary>No answer will come; the transport passes no answer with its own code (time-out, closed, failed connect, ...).</summary>
    void OnException(Answer? answer, int errorCode);
}

/// <summary>The callback form of <see cref="IAnswerCallback"/>; errorCode 0 means a normal answer.</summary>
public delegate void AnswerDelegate(Answer? answer, int errorCode);
