using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

internal static class AnswerCode
{
    /// <summary>
    /// The "code" of an error answer. One without a code, with 0, or with one that does not convert is a failure
    /// all the same: 20009, never success.
    /// </summary>
    internal static int OfError(Answer answer)
    {
        try
        {
            int code = answer.ErrorCode();
            return code != CoreErrors.ZORV_EC_OK ? code : CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE;
        }
        catch (Exception)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE;
        }
    }
}
