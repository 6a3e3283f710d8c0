/*
 * Holds the messaging service's error numbers as compile-time constants, which reach the game as
 * the errorCode of its callbacks. Success is 0 and has no constant here. Inside this namespace the
 * bare name ErrorCode means this class, so code that needs the transport's codes uses an alias, as
 * the file send does with CoreErrors. Constants are copied into the assemblies that use them, so a
 * changed value reaches a caller only when it is rebuilt.
 */
namespace com.zorv.vqm;

/// <summary>
/// Error codes of the messaging service, as the "code" of its error answers. The client passes them through
/// unchanged and produces a few itself; the transport's own codes are <see cref="com.zorv.ErrorCode"/>.
/// The names keep the service's spellings.
/// </summary>
public static class ErrorCode
{
    public const int VQM_EC_INVALID_PID_OR_UID = 200001;
    /// <summary>
    /// Six digits, unlike the transport's codes: 200002 is this one, while 20002 is the transport's
    /// closed connection.
    /// </summary>
    public const int VQM_EC_INVALID_PID_OR_SIGN = 200002;
    public const int VQM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN = 200003;
    public const int VQM_EC_ATTRS_WITHOUT_SIGN_OR_EXT = 200004;
    public const int VQM_EC_INVALID_MTYPE = 200005;
    public const int VQM_EC_SAME_SIGN = 200006;
    public const int VQM_EC_INVALID_FILE_MTYPE = 200007;
    public const int VQM_EC_INVALID_SERFVER_TIME = 200008;
    /// <summary>
    /// The numbers have gaps, here from 200008 to 200010, so they can't serve as consecutive
    /// indexes.
    /// </summary>
    public const int VQM_EC_FREQUENCY_LIMITED = 200010;
    public const int VQM_EC_REFRESH_SCREEN_LIMITED = 200011;
    /// <summary>
    /// Easily mistaken for the transport's 20012, which a file send reports for an invalid
    /// connection.
    /// </summary>
    public const int VQM_EC_KICKOUT_SELF = 200012;
    public const int VQM_EC_FORBIDDEN_METHOD = 200020;
    public const int VQM_EC_PERMISSION_DENIED = 200021;
    public const int VQM_EC_UNAUTHORIZED = 200022;
    /// <summary>
    /// The spelling is part of the public name: correcting it would break game code that refers to
    /// it.
    /// </summary>
    public const int VQM_EC_DUPLCATED_AUTH = 200023;
    public const int VQM_EC_AUTH_DENIED = 200024;
    public const int VQM_EC_ADMIN_LOGIN = 200025;
    public const int VQM_EC_ADMIN_ONLY = 200026;
    public const int VQM_EC_INVALID_AUTH_TOEKN = 200027;
    public const int VQM_EC_LARGE_MESSAGE_OR_ATTRS = 200030;
    public const int VQM_EC_LARGE_FILE_OR_ATTRS = 200031;
    public const int VQM_EC_TOO_MANY_ITEMS_IN_PARAMETERS = 200032;
    public const int VQM_EC_EMPTY_PARAMETER = 200033;
    public const int VQM_EC_INVALID_PARAMETER = 200034;
    public const int VQM_EC_NOT_IN_ROOM = 200040;
    public const int VQM_EC_NOT_GROUP_MEMBER = 200041;
    public const int VQM_EC_MAX_GROUP_MEMBER_COUNT = 200042;
    public const int VQM_EC_NOT_FRIEND = 200043;
    public const int VQM_EC_BANNED_IN_GROUP = 200044;
    public const int VQM_EC_BANNED_IN_ROOM = 200045;
    public const int VQM_EC_EMPTY_GROUP = 200046;
    public const int VQM_EC_MAX_ROOM_COUNT = 200047;
    public const int VQM_EC_MAX_FRIEND_COUNT = 200048;
    public const int VQM_EC_BLOCKED_USER = 200049;
    public const int VQM_EC_UNSUPPORTED_LANGUAGE = 200050;
    public const int VQM_EC_EMPTY_TRANSLATION = 200051;
    public const int VQM_EC_SEND_TO_SELF = 200052;
    public const int VQM_EC_DUPLCATED_MID = 200053;
    public const int VQM_EC_SENSITIVE_WORDS = 200054;
    public const int VQM_EC_NOT_ONLINE = 200055;
    public const int VQM_EC_TRANSLATION_ERROR = 200056;
    public const int VQM_EC_PROFANITY_STOP = 200057;
    public const int VQM_EC_NO_CONFIG_IN_CONSOLE = 200060;
    public const int VQM_EC_UNSUPPORTED_TRASNCRIBE_TYPE = 200061;
    public const int VQM_EC_MESSAGE_NOT_FOUND = 200070;
    /// <summary>
    /// Stands apart from the run above, which ends at 200070.
    /// </summary>
    public const int VQM_EC_UNKNOWN_ERROR = 200999;
}
