using com.zorv.proto;

namespace com.zorv;

/// <summary>Carries an <see cref="AnswerDelegate"/> as an <see cref="IAnswerCallback"/>.</summary>
public sealed class AnswerDelegateCallback(AnswerDelegate answerDelegate) : IAnswerCallback
{
    private readonly AnswerDelegate callback = answerDelegate ?? throw new ArgumentNullException(nameof(answerDelegate));

    /// <summary>
    /// Error code 0 for a normal answer, the answer's "code" for an error answer. A "code" that does not
    /// convert still reaches the delegate, as ZORV_EC_CORE_INVALID_PACKAGE.
    /// </summary>
    public void OnAnswer(Answer answer)
    {
        int errorCode = ErrorCode.ZORV_EC_OK;
        if (answer.IsException)
        {
            try
            {
                errorCode = answer.ErrorCode();
            }
            catch (Exception)
            {
                errorCode = ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE;
            }
        }
        callback(answer, errorCode);
    }

    public void OnException(Answer? answer, int errorCode) => callback(answer, errorCode);
}
