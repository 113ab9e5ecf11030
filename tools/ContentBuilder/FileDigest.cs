using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The checksum text that version lists carry and stored file names contain: each MD5 byte in
/// lower-case hex without a leading zero (16 to 32 characters), the form the client checks
/// downloads against.
/// </summary>
public static class FileDigest
{
    public static string Of(ReadOnlySpan<byte> content)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(content, hash);
        var text = new StringBuilder(32);
        foreach (byte b in hash) text.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
