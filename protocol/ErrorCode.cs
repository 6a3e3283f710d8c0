/*
 * Compile-time constants for transport failures, numbered in blocks by layer: 10001 up for PROTO,
 * 20001 up for CORE, 30001 up for ZIP. Code in com.zorv.vqm reaches them through the alias
 * CoreErrors, because the plain name ErrorCode means that namespace's own class there.
 */
namespace com.zorv;

/// <summary>Error codes of the transport. They travel as the "code" of error answers and as the
/// error code of callbacks; a server's code is passed through unchanged.</summary>
public static class ErrorCode
{
    /// <summary>
    /// Zero alone does not prove success: a login refused without a code also reports 0, so callers
    /// must check the success flag too.
    /// </summary>
    public const int ZORV_EC_OK = 0;

    public const int ZORV_EC_PROTO_UNKNOWN_ERROR = 10001;
    public const int ZORV_EC_PROTO_NOT_SUPPORTED = 10002;
    public const int ZORV_EC_PROTO_INVALID_PACKAGE = 10003;
    public const int ZORV_EC_PROTO_JSON_CONVERT = 10004;
    public const int ZORV_EC_PROTO_STRING_KEY = 10005;
    public const int ZORV_EC_PROTO_MAP_VALUE = 10006;
    public const int ZORV_EC_PROTO_METHOD_TYPE = 10007;
    public const int ZORV_EC_PROTO_PROTO_TYPE = 10008;
    public const int ZORV_EC_PROTO_KEY_NOT_FOUND = 10009;
    public const int ZORV_EC_PROTO_TYPE_CONVERT = 10010;
    public const int ZORV_EC_PROTO_FILE_SIGN = 10011;
    public const int ZORV_EC_PROTO_FILE_NOT_EXIST = 10012;

    public const int ZORV_EC_CORE_UNKNOWN_ERROR = 20001;
    /// <summary>
    /// Kept as the last error when a failure closes the gate, then passed to ReloginWillStart.
    /// </summary>
    public const int ZORV_EC_CORE_CONNECTION_CLOSED = 20002;
    public const int ZORV_EC_CORE_TIMEOUT = 20003;
    public const int ZORV_EC_CORE_UNKNOWN_METHOD = 20004;
    public const int ZORV_EC_CORE_ENCODING = 20005;
    public const int ZORV_EC_CORE_DECODING = 20006;
    public const int ZORV_EC_CORE_SEND_ERROR = 20007;
    public const int ZORV_EC_CORE_RECV_ERROR = 20008;
    public const int ZORV_EC_CORE_INVALID_PACKAGE = 20009;
    public const int ZORV_EC_CORE_HTTP_ERROR = 20010;
    public const int ZORV_EC_CORE_WORK_QUEUE_FULL = 20011;
    public const int ZORV_EC_CORE_INVALID_CONNECTION = 20012;
    /// <summary>
    /// Listed in reloginStopCodes, so a relogin attempt failing with it ends the sequence instead
    /// of scheduling another.
    /// </summary>
    public const int ZORV_EC_CORE_FORBIDDEN = 20013;
    public const int ZORV_EC_CORE_SERVER_STOPPING = 20014;

    public const int ZORV_EC_ZIP_COMPRESS = 30001;
    public const int ZORV_EC_ZIP_DECOMPRESS = 30002;
}
