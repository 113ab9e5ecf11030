/*
 * Turns raw byte arrays into arrays of floats, integers or vectors, with each number read through
 * ReadFloat. The array overloads size their result by integer division, and the list overloads
 * append that result to the caller's list without clearing it.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// Unpacks little-endian 32-bit floats stored back to back; trailing bytes that do not fill a whole element are ignored.
/// </summary>
public static class PackHelper
{
    public static float[] UnpackToFloats(byte[] bytes)
    {
        var result = new float[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = ReadFloat(bytes, i);
        return result;
    }

    /// <summary>Each float with its fraction dropped (toward zero).</summary>
    public static int[] UnpackToInts(byte[] bytes)
    {
        // The input still holds floats, four bytes each; a stored -2.7 becomes -2.
        var result = new int[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = (int)ReadFloat(bytes, i);
        return result;
    }

    public static Vector2[] UnpackToVector2s(byte[] bytes)
    {
        // Eight bytes make one vector, so 20 bytes give 2 vectors and the last 4 are dropped.
        var result = new Vector2[bytes.Length / 8];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Vector2(ReadFloat(bytes, i * 2), ReadFloat(bytes, i * 2 + 1));
        return result;
    }

    public static Vector3[] UnpackToVector3s(byte[] bytes)
    {
        var result = new Vector3[bytes.Length / 12];
        // Vector i starts at float i * 3: i = 1 reads floats 3, 4 and 5.
        for (int i = 0; i < result.Length; i++)
            result[i] = new Vector3(ReadFloat(bytes, i * 3), ReadFloat(bytes, i * 3 + 1), ReadFloat(bytes, i * 3 + 2));
        return result;
    }

    public static void UnpackToFloats(byte[] bytes, List<float> list) => list.AddRange(UnpackToFloats(bytes));

    public static void UnpackToInts(byte[] bytes, List<int> list) => list.AddRange(UnpackToInts(bytes));

    public static void UnpackToVector2s(byte[] bytes, List<Vector2> list) => list.AddRange(UnpackToVector2s(bytes));

    public static void UnpackToVector3s(byte[] bytes, List<Vector3> list) => list.AddRange(UnpackToVector3s(bytes));

    /// <summary>
    /// The index counts floats, not bytes: index 3 reads bytes 12 to 15. AsSpan throws past the
    /// end, which the callers' rounded-down lengths prevent.
    /// </summary>
    private static float ReadFloat(byte[] bytes, int index) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(index * 4, 4));
}
