/*
 * Names the kinds of JSON value; Empty means no root yet.
 */
namespace com.zovn.common;

public enum JsonElementType
{
    Empty = 0,
    Null = 1,
    Boolean = 2,
    String = 3,
    Int64 = 4,
    UInt64 = 5,
    Double = 6,
    Array = 7,
    Dictionary = 8,
}
