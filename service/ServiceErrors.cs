namespace Zorv.Service;

/// <summary>The messaging error codes that this service answers with.</summary>
public static class ServiceErrors
{
    public const int INVALID_PID_OR_UID = 200001;
    public const int INVALID_FILE_OR_SIGN_OR_TOKEN = 200003;
    public const int ATTRS_WITHOUT_SIGN_OR_EXT = 200004;
    public const int INVALID_FILE_MTYPE = 200007;
    public const int LARGE_FILE_OR_ATTRS = 200031;
    public const int FORBIDDEN_METHOD = 200020;
    public const int UNAUTHORIZED = 200022;
    public const int INVALID_AUTH_TOKEN = 200027;
    public const int INVALID_PARAMETER = 200034;
    public const int LARGE_MESSAGE_OR_ATTRS = 200030;
    public const int INVALID_MTYPE = 200005;
    public const int FREQUENCY_LIMITED = 200010;
    public const int NOT_IN_ROOM = 200040;
    public const int NOT_GROUP_MEMBER = 200041;
    public const int UNKNOWN_ERROR = 200999;
}
