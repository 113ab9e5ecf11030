namespace Veltrane.GameFramework;

/// <summary>
/// The zero-packing of messages. The input, padded with zeros to whole 8-byte groups, is written group by
/// group: a group with fewer than 8 non-zero bytes as a bit mask of them (bit 0 first) and the non-zero bytes;
/// a full group opens a run "ff n" of n+1 raw groups (at most 256) that later groups with 6 or more non-zero
/// bytes join. Unpacking gives back the padded input.
/// </summary>
internal static class SprotoPacking
{
    private const int GroupSize = 8;
    private const int MaxRunGroups = 256;
    private const int RunJoinMinimum = 6;

    public static byte[] Pack(ReadOnlySpan<byte> input)
    {
        int groups = (input.Length + GroupSize - 1) / GroupSize;
        var output = new byte[groups * (GroupSize + 2)]; // a lone full group costs its two run bytes
        Span<byte> group = stackalloc byte[GroupSize];
        int length = 0;
        int runStart = -1;
        int runGroups = 0;
        for (int g = 0; g < groups; g++)
        {
            group.Clear();
            input.Slice(g * GroupSize, Math.Min(GroupSize, input.Length - g * GroupSize)).CopyTo(group);
            int nonZero = GroupSize - group.Count((byte)0);
            if (runStart >= 0 && nonZero >= RunJoinMinimum && runGroups < MaxRunGroups)
            {
                group.CopyTo(output.AsSpan(length));
                length += GroupSize;
                output[runStart + 1] = (byte)runGroups++;
                continue;
            }
            runStart = -1;
            if (nonZero == GroupSize)
            {
                runStart = length;
                runGroups = 1;
                output[length++] = 0xff;
                output[length++] = 0;
                group.CopyTo(output.AsSpan(length));
                length += GroupSize;
                continue;
            }
            int mask = length++;
            output[mask] = 0;
            for (int i = 0; i < GroupSize; i++)
            {
                if (group[i] == 0)
                    continue;
                output[mask] |= (byte)(1 << i);
                output[length++] = group[i];
            }
        }
        return output[..length];
    }

    public static ReadOnlySpan<byte> Unpack(ReadOnlySpan<byte> input)
    {
        var output = new SprotoBuffer(Array.MaxLength, "unpacked message too large");
        int position = 0;
        while (position < input.Length)
        {
            byte mask = input[position++];
            if (mask == 0xff)
            {
                if (position >= input.Length)
                    throw Invalid();
                int count = (input[position++] + 1) * GroupSize;
                if (input.Length - position < count)
                    throw Invalid();
                output.Append(input.Slice(position, count));
                position += count;
                continue;
            }
            Span<byte> group = output.Extend(GroupSize);
            for (int i = 0; i < GroupSize; i++)
            {
                if ((mask & (1 << i)) == 0)
                {
                    group[i] = 0;
                    continue;
                }
                if (position >= input.Length)
                    throw Invalid();
                group[i] = input[position++];
            }
        }
        return output.Written;
    }

    private static SprotoFormatException Invalid() => new("Invalid unpack stream");
}
