namespace com.zorv.common;

/// <summary>The kind of a parsed value; <see cref="Empty"/> while no root value is complete.</summary>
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
