/*
 * Fills two 256-entry tables once, when the class is initialised, and then hands out the same
 * object for equal values; the two booleans are boxed here as well.
 */
namespace com.zorv.msgpack;

/// <summary>Shared boxes of the integers that fit in one byte, so decoding them allocates nothing.</summary>
internal static class Boxes
{
    public static readonly object True = true;
    public static readonly object False = false;

    private static readonly object[] int8 = CreateInt8();
    private static readonly object[] uint8 = CreateUInt8();

    /// <summary>
    /// The cast wraps negatives into the upper half: -1 reads slot 255, which CreateInt8 filled
    /// with (sbyte)255, again -1.
    /// </summary>
    public static object Int8(sbyte value) => int8[(byte)value];

    public static object UInt8(byte value) => uint8[value];

    private static object[] CreateInt8()
    {
        object[] boxes = new object[256];
        for (int i = 0; i < 256; i++)
            boxes[i] = (sbyte)i;
        return boxes;
    }

    private static object[] CreateUInt8()
    {
        object[] boxes = new object[256];
        for (int i = 0; i < 256; i++)
            boxes[i] = (byte)i;
        return boxes;
    }
}
