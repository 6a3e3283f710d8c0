using com.zorv.proto;

namespace com.zorv;

/// <summary>Carries an <see cref="AnswerDelegate"/> as an <see cref="IAnswerCallback"/>.</summary>
public sealed class AnswerDelegateCallback(AnswerDelegate answerDelegate) : IAnswerCallback
{
    private readonly AnswerDelegate callback = answerDelegate ?? throw new ArgumentNullException(nameof(answerDelegate));

    /// <summary>Error code 0 for a normal answer, the error answer's code otherwise (see <see cref="Answer.ResultCode"/>).</summary>
    public void OnAnswer(Answer answer) => callback(answer, answer.ResultCode());

    public void OnException(Answer? answer, int errorCode) => callback(answer, errorCode);
}
