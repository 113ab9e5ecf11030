namespace Veltrane.GameFramework;

public static class Helper
{
    /// <summary>Codes below 100 are successes (<see cref="ErrorCode.SUCCESS"/> and <see cref="ErrorCode.UP_OF_DATE"/>).</summary>
    public static bool IsSuccess(int code) => code < 100;

    /// <summary>
    /// Copies the keys into <paramref name="keyBuffer"/> from position 0, growing it only when it is too short,
    /// and returns the key count; the caller walks that many entries and may then change the dictionary.
    /// </summary>
    public static int CopyToKeyBuffer<T>(ICollection<T> keys, ref T[]? keyBuffer)
    {
        int count = keys.Count;
        if (keyBuffer is null || keyBuffer.Length < count)
            keyBuffer = new T[count];
        keys.CopyTo(keyBuffer, 0);
        return count;
    }
}
