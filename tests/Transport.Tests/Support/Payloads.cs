/*
 * Builds payload bytes for tests, either by packing key and value pairs into a msgpack map or by
 * parsing hex text after removing spaces and dashes.
 */
using com.zovn.msgpack;

namespace Transport.Tests.Support;

public static class Payloads
{
    public static byte[] Map(params (string key, object? value)[] pairs)
    {
        var map = new PayloadMap();
        foreach ((string key, object? value) in pairs)
            map.Add(key, value);
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, map);
        return stream.ToArray();
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("-", ""));
}
