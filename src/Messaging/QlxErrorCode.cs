/*
 * Names the numeric codes of the messaging service as integer constants from 200001 to 200999,
 * grouped in blocks with gaps between them. Being const, the values are compiled into the
 * assemblies that use them, so a changed number reaches a caller only when that caller is rebuilt.
 */
namespace com.zovn.qlx;

/// <summary>The messaging service's error codes, reported beside the transport's <see cref="ZovnErrorCode"/> values.</summary>
public static class QlxErrorCode
{
    public const int QLX_EC_INVALID_PID_OR_UID = 200001;
    public const int QLX_EC_INVALID_PID_OR_SIGN = 200002;
    public const int QLX_EC_INVALID_FILE_OR_SIGN_OR_TOKEN = 200003;
    public const int QLX_EC_ATTRS_WITHOUT_SIGN_OR_EXT = 200004;
    public const int QLX_EC_INVALID_MTYPE = 200005;
    public const int QLX_EC_SAME_SIGN = 200006;
    /// <summary>
    /// Separate from QLX_EC_INVALID_MTYPE (200005), so a caller that handles bad message types has
    /// to test for both values.
    /// </summary>
    public const int QLX_EC_INVALID_FILE_MTYPE = 200007;
    public const int QLX_EC_FREQUENCY_LIMITED = 200010;
    public const int QLX_EC_REFRESH_SCREEN_LIMITED = 200011;
    public const int QLX_EC_KICKOUT_SELF = 200012;
    public const int QLX_EC_FORBIDDEN_METHOD = 200020;
    public const int QLX_EC_PERMISSION_DENIED = 200021;
    public const int QLX_EC_UNAUTHORIZED = 200022;
    public const int QLX_EC_DUPLCATED_AUTH = 200023;
    public const int QLX_EC_AUTH_DENIED = 200024;
    public const int QLX_EC_ADMIN_LOGIN = 200025;
    public const int QLX_EC_ADMIN_ONLY = 200026;
    public const int QLX_EC_LARGE_MESSAGE_OR_ATTRS = 200030;
    public const int QLX_EC_LARGE_FILE_OR_ATTRS = 200031;
    public const int QLX_EC_TOO_MANY_ITEMS_IN_PARAMETERS = 200032;
    public const int QLX_EC_EMPTY_PARAMETER = 200033;
    public const int QLX_EC_NOT_IN_ROOM = 200040;
    public const int QLX_EC_NOT_GROUP_MEMBER = 200041;
    public const int QLX_EC_MAX_GROUP_MEMBER_COUNT = 200042;
    public const int QLX_EC_NOT_FRIEND = 200043;
    public const int QLX_EC_BANNED_IN_GROUP = 200044;
    public const int QLX_EC_BANNED_IN_ROOM = 200045;
    public const int QLX_EC_EMPTY_GROUP = 200046;
    public const int QLX_EC_MAX_ROOM_COUNT = 200047;
    public const int QLX_EC_MAX_FRIEND_COUNT = 200048;
    public const int QLX_EC_UNSUPPORTED_LANGUAGE = 200050;
    public const int QLX_EC_EMPTY_TRANSLATION = 200051;
    public const int QLX_EC_SEND_TO_SELF = 200052;
    /// <summary>
    /// Ids from MidGenerator join the millisecond to a 16-bit counter, so within one process and
    /// one millisecond they repeat only after 65,536 calls.
    /// </summary>
    public const int QLX_EC_DUPLCATED_MID = 200053;
    public const int QLX_EC_SENSITIVE_WORDS = 200054;
    public const int QLX_EC_NOT_ONLINE = 200055;
    public const int QLX_EC_TRANSLATION_ERROR = 200056;
    public const int QLX_EC_PROFANITY_STOP = 200057;
    public const int QLX_EC_NO_CONFIG_IN_CONSOLE = 200060;
    public const int QLX_EC_UNSUPPORTED_TRASNCRIBE_TYPE = 200061;
    public const int QLX_EC_MESSAGE_NOT_FOUND = 200070;
    /// <summary>
    /// Stands apart from the numbered run, which ends at 200070, so a check for a contiguous range
    /// of codes would miss it.
    /// </summary>
    public const int QLX_EC_UNKNOWN_ERROR = 200999;
}
