/*
 * Defines the codes as compile-time constants, grouped by range so that a number alone tells its
 * area. The compiler copies a constant into the code that uses it, so after a value changes,
 * assemblies built against the old one must be rebuilt.
 */
namespace com.zovn;

/// <summary>Integer result codes of the transport and the messaging client: protocol 10001+, core 20001+, compression 30001+.</summary>
public static class ZovnErrorCode
{
    public const int ZOVN_EC_OK = 0;

    /// <summary>
    /// Within a group the codes run upward without gaps, so the next free protocol code is 10013.
    /// </summary>
    public const int ZOVN_EC_PROTO_UNKNOWN_ERROR = 10001;
    public const int ZOVN_EC_PROTO_NOT_SUPPORTED = 10002;
    public const int ZOVN_EC_PROTO_INVALID_PACKAGE = 10003;
    public const int ZOVN_EC_PROTO_JSON_CONVERT = 10004;
    public const int ZOVN_EC_PROTO_STRING_KEY = 10005;
    public const int ZOVN_EC_PROTO_MAP_VALUE = 10006;
    public const int ZOVN_EC_PROTO_METHOD_TYPE = 10007;
    public const int ZOVN_EC_PROTO_PROTO_TYPE = 10008;
    public const int ZOVN_EC_PROTO_KEY_NOT_FOUND = 10009;
    public const int ZOVN_EC_PROTO_TYPE_CONVERT = 10010;
    public const int ZOVN_EC_PROTO_FILE_SIGN = 10011;
    public const int ZOVN_EC_PROTO_FILE_NOT_EXIST = 10012;

    /// <summary>
    /// INVALID_PACKAGE exists here as 20009 and in the protocol group as 10003, so the group prefix
    /// matters when comparing.
    /// </summary>
    public const int ZOVN_EC_CORE_UNKNOWN_ERROR = 20001;
    public const int ZOVN_EC_CORE_CONNECTION_CLOSED = 20002;
    public const int ZOVN_EC_CORE_TIMEOUT = 20003;
    public const int ZOVN_EC_CORE_UNKNOWN_METHOD = 20004;
    public const int ZOVN_EC_CORE_ENCODING = 20005;
    public const int ZOVN_EC_CORE_DECODING = 20006;
    public const int ZOVN_EC_CORE_SEND_ERROR = 20007;
    public const int ZOVN_EC_CORE_RECV_ERROR = 20008;
    public const int ZOVN_EC_CORE_INVALID_PACKAGE = 20009;
    public const int ZOVN_EC_CORE_HTTP_ERROR = 20010;
    public const int ZOVN_EC_CORE_WORK_QUEUE_FULL = 20011;
    public const int ZOVN_EC_CORE_INVALID_CONNECTION = 20012;
    public const int ZOVN_EC_CORE_FORBIDDEN = 20013;
    public const int ZOVN_EC_CORE_SERVER_STOPPING = 20014;

    /// <summary>
    /// Unlike the two groups above, this one starts without an unknown-error code.
    /// </summary>
    public const int ZOVN_EC_ZIP_COMPRESS = 30001;
    public const int ZOVN_EC_ZIP_DECOMPRESS = 30002;
}
