/*
 * Computes MD5 digests behind the platform's HashAlgorithm interface. The base class passes input
 * to HashCore, and Update collects it into 64-byte blocks that Transform mixes into the four state
 * words. HashFinal sends the padding and the message length through the same Update, writes out
 * the state and reinitialises. The running state, bit count and buffers belong to the instance, so
 * one object must not serve two inputs at the same time.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// MD5 exactly as RFC 1321 defines it, with the RFC's constants and round structure. The digest resets after
/// every finished hash, so one object can digest several inputs in turn.
/// </summary>
public class MD5 : HashAlgorithm
{
    /// <summary>
    /// Left-rotation amounts, one row per round of Transform; the four values of a row repeat every
    /// four steps.
    /// </summary>
    private const int S11 = 7, S12 = 12, S13 = 17, S14 = 22;
    private const int S21 = 5, S22 = 9, S23 = 14, S24 = 20;
    private const int S31 = 4, S32 = 11, S33 = 16, S34 = 23;
    private const int S41 = 6, S42 = 10, S43 = 15, S44 = 21;

    private static readonly byte[] PADDING = CreatePadding();

    /// <summary>
    /// Running digest: Transform adds each block's result to it, and HashFinal writes it out as the
    /// 16 digest bytes.
    /// </summary>
    private readonly uint[] state = new uint[4];
    // Bit count of the input, low word first, as the RFC keeps it.
    private readonly uint[] count = new uint[2];
    /// <summary>
    /// Input bytes still short of a full block. How many are held is not stored but derived from
    /// the bit count, so the two must change together.
    /// </summary>
    private readonly byte[] buffer = new byte[64];
    /// <summary>
    /// Scratch words of the block being mixed, kept to avoid an allocation per block.
    /// </summary>
    private readonly uint[] block = new uint[16];

    public MD5()
    {
        // In bits; the digest is 16 bytes.
        HashSizeValue = 128;
        Initialize();
    }

    /// <summary>
    /// Input of any length is accepted, because Update does the block buffering itself.
    /// </summary>
    public override int InputBlockSize => 1;

    public override int OutputBlockSize => 1;

    public override bool CanReuseTransform => true;

    public override bool CanTransformMultipleBlocks => true;

    /// <summary>
    /// Hides the inherited factory, so callers get this implementation and not the platform's.
    /// </summary>
    public static new MD5 Create() => new MD5CryptoServiceProvider();

    /// <summary>A new digest object for "MD5"; any other algorithm name is not supported.</summary>
    public static new MD5 Create(string hashName) =>
        string.Equals(hashName, "MD5", StringComparison.Ordinal) ? Create() : throw new NotSupportedException($"hash algorithm {hashName} is not supported");

    /// <summary>The digest of the UTF-8 bytes of <paramref name="source"/>, two lower-case hex digits per byte.</summary>
    public static string GetMd5String(string source)
    {
        using MD5 md5 = Create();
        // GetBytes adds no byte order mark, so the digest covers the encoded characters alone.
        byte[] digest = md5.ComputeHash(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Sealed because the constructor calls it: a subclass cannot replace it and run before its own
    /// constructor has.
    /// </summary>
    public sealed override void Initialize()
    {
        state[0] = 0x67452301;
        state[1] = 0xefcdab89;
        state[2] = 0x98badcfe;
        state[3] = 0x10325476;
        count[0] = 0;
        count[1] = 0;
        Array.Clear(buffer);
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => Update(array.AsSpan(ibStart, cbSize));

    protected override byte[] HashFinal()
    {
        // The length has to be saved before padding, since Update counts the padding bytes too.
        var bits = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(bits, count[0]);
        BinaryPrimitives.WriteUInt32LittleEndian(bits.AsSpan(4), count[1]);
        int index = (int)((count[0] >> 3) & 0x3f);
        // Pads to 56 bytes modulo 64, leaving 8 for the length, and always adds at least one byte.
        // With 3 bytes buffered it adds 53; with 56 buffered the length no longer fits, so it adds
        // 64 and spills into another block.
        int padLength = index < 56 ? 56 - index : 120 - index;
        Update(PADDING.AsSpan(0, padLength));
        // These 8 bytes complete the block, so this call runs the last Transform and leaves
        // nothing buffered.
        Update(bits);

        var digest = new byte[16];
        for (int i = 0; i < 4; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(i * 4), state[i]);
        // Must follow the copy into digest, as it overwrites the state.
        Initialize();
        return digest;
    }

    protected override void Dispose(bool disposing)
    {
        Initialize();
        base.Dispose(disposing);
    }

    private static byte[] CreatePadding()
    {
        var padding = new byte[64];
        // A single 1 bit followed by zeros; 64 bytes cover the longest padding HashFinal asks for.
        padding[0] = 0x80;
        return padding;
    }

    private void Update(ReadOnlySpan<byte> input)
    {
        // Bytes already buffered: the bit count divided by 8, modulo 64. It must be read before
        // the count is advanced.
        int index = (int)((count[0] >> 3) & 0x3f);
        uint bitsLow = (uint)input.Length << 3;
        count[0] += bitsLow;
        // The sum wrapped if it is smaller than what was added: 0xFFFFFFF8 plus 16 gives 8, so one
        // is carried into the high word.
        if (count[0] < bitsLow)
            count[1]++;
        // Restores the three top bits lost by the shift above: 2^29 bytes give a low part of 0 and
        // a high part of 1.
        count[1] += (uint)(input.Length >> 29);

        int partLength = 64 - index;
        int i = 0;
        // With 60 bytes buffered and 70 arriving, 4 complete the buffer, the next 64 are mixed
        // straight from the input, and the last 2 are buffered from position 0.
        if (input.Length >= partLength)
        {
            input[..partLength].CopyTo(buffer.AsSpan(index));
            Transform(buffer);
            for (i = partLength; i + 63 < input.Length; i += 64)
                Transform(input.Slice(i, 64));
            index = 0;
        }
        // For input too short to fill the block, i is still 0 and index unchanged, so all of it is
        // appended to what is held.
        input[i..].CopyTo(buffer.AsSpan(index));
    }

    /// <summary>
    /// Mixes one block of 64 bytes into the state. Words are read as little-endian whatever the
    /// machine's own byte order.
    /// </summary>
    private void Transform(ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < 16; i++)
            block[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i * 4, 4));
        uint[] x = block;
        uint a = state[0], b = state[1], c = state[2], d = state[3];

        // Each step replaces one of the four words and the next step uses the result, so the order
        // of the calls is part of the algorithm. Round 1 takes the block words in sequence.
        a = FF(a, b, c, d, x[0], S11, 0xd76aa478);
        d = FF(d, a, b, c, x[1], S12, 0xe8c7b756);
        c = FF(c, d, a, b, x[2], S13, 0x242070db);
        b = FF(b, c, d, a, x[3], S14, 0xc1bdceee);
        a = FF(a, b, c, d, x[4], S11, 0xf57c0faf);
        d = FF(d, a, b, c, x[5], S12, 0x4787c62a);
        c = FF(c, d, a, b, x[6], S13, 0xa8304613);
        b = FF(b, c, d, a, x[7], S14, 0xfd469501);
        a = FF(a, b, c, d, x[8], S11, 0x698098d8);
        d = FF(d, a, b, c, x[9], S12, 0x8b44f7af);
        c = FF(c, d, a, b, x[10], S13, 0xffff5bb1);
        b = FF(b, c, d, a, x[11], S14, 0x895cd7be);
        a = FF(a, b, c, d, x[12], S11, 0x6b901122);
        d = FF(d, a, b, c, x[13], S12, 0xfd987193);
        c = FF(c, d, a, b, x[14], S13, 0xa679438e);
        b = FF(b, c, d, a, x[15], S14, 0x49b40821);

        // Round 2 starts at word 1 and advances by 5 modulo 16: 1, 6, 11, 0.
        a = GG(a, b, c, d, x[1], S21, 0xf61e2562);
        d = GG(d, a, b, c, x[6], S22, 0xc040b340);
        c = GG(c, d, a, b, x[11], S23, 0x265e5a51);
        b = GG(b, c, d, a, x[0], S24, 0xe9b6c7aa);
        a = GG(a, b, c, d, x[5], S21, 0xd62f105d);
        d = GG(d, a, b, c, x[10], S22, 0x02441453);
        c = GG(c, d, a, b, x[15], S23, 0xd8a1e681);
        b = GG(b, c, d, a, x[4], S24, 0xe7d3fbc8);
        a = GG(a, b, c, d, x[9], S21, 0x21e1cde6);
        d = GG(d, a, b, c, x[14], S22, 0xc33707d6);
        c = GG(c, d, a, b, x[3], S23, 0xf4d50d87);
        b = GG(b, c, d, a, x[8], S24, 0x455a14ed);
        a = GG(a, b, c, d, x[13], S21, 0xa9e3e905);
        d = GG(d, a, b, c, x[2], S22, 0xfcefa3f8);
        c = GG(c, d, a, b, x[7], S23, 0x676f02d9);
        b = GG(b, c, d, a, x[12], S24, 0x8d2a4c8a);

        // Round 3 starts at word 5 and advances by 3 modulo 16: 5, 8, 11, 14, 1.
        a = HH(a, b, c, d, x[5], S31, 0xfffa3942);
        d = HH(d, a, b, c, x[8], S32, 0x8771f681);
        c = HH(c, d, a, b, x[11], S33, 0x6d9d6122);
        b = HH(b, c, d, a, x[14], S34, 0xfde5380c);
        a = HH(a, b, c, d, x[1], S31, 0xa4beea44);
        d = HH(d, a, b, c, x[4], S32, 0x4bdecfa9);
        c = HH(c, d, a, b, x[7], S33, 0xf6bb4b60);
        b = HH(b, c, d, a, x[10], S34, 0xbebfbc70);
        a = HH(a, b, c, d, x[13], S31, 0x289b7ec6);
        d = HH(d, a, b, c, x[0], S32, 0xeaa127fa);
        c = HH(c, d, a, b, x[3], S33, 0xd4ef3085);
        b = HH(b, c, d, a, x[6], S34, 0x04881d05);
        a = HH(a, b, c, d, x[9], S31, 0xd9d4d039);
        d = HH(d, a, b, c, x[12], S32, 0xe6db99e5);
        c = HH(c, d, a, b, x[15], S33, 0x1fa27cf8);
        b = HH(b, c, d, a, x[2], S34, 0xc4ac5665);

        // Round 4 starts at word 0 and advances by 7 modulo 16: 0, 7, 14, 5.
        a = II(a, b, c, d, x[0], S41, 0xf4292244);
        d = II(d, a, b, c, x[7], S42, 0x432aff97);
        c = II(c, d, a, b, x[14], S43, 0xab9423a7);
        b = II(b, c, d, a, x[5], S44, 0xfc93a039);
        a = II(a, b, c, d, x[12], S41, 0x655b59c3);
        d = II(d, a, b, c, x[3], S42, 0x8f0ccc92);
        c = II(c, d, a, b, x[10], S43, 0xffeff47d);
        b = II(b, c, d, a, x[1], S44, 0x85845dd1);
        a = II(a, b, c, d, x[8], S41, 0x6fa87e4f);
        d = II(d, a, b, c, x[15], S42, 0xfe2ce6e0);
        c = II(c, d, a, b, x[6], S43, 0xa3014314);
        b = II(b, c, d, a, x[13], S44, 0x4e0811a1);
        a = II(a, b, c, d, x[4], S41, 0xf7537e82);
        d = II(d, a, b, c, x[11], S42, 0xbd3af235);
        c = II(c, d, a, b, x[2], S43, 0x2ad7d2bb);
        b = II(b, c, d, a, x[9], S44, 0xeb86d391);

        // Adding to the old state, rather than replacing it, chains this block to those before it.
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
    }

    /// <summary>
    /// Bitwise choice: where b has a 1 the bit comes from c, elsewhere from d.
    /// </summary>
    private static uint FF(uint a, uint b, uint c, uint d, uint x, int s, uint ac) => uint.RotateLeft(a + ((b & c) | (~b & d)) + x + ac, s) + b;

    /// <summary>
    /// The same choice with d as the selector, between b and c.
    /// </summary>
    private static uint GG(uint a, uint b, uint c, uint d, uint x, int s, uint ac) => uint.RotateLeft(a + ((b & d) | (c & ~d)) + x + ac, s) + b;

    /// <summary>
    /// Parity: a result bit is 1 when an odd number of the three inputs have it set.
    /// </summary>
    private static uint HH(uint a, uint b, uint c, uint d, uint x, int s, uint ac) => uint.RotateLeft(a + (b ^ c ^ d) + x + ac, s) + b;

    private static uint II(uint a, uint b, uint c, uint d, uint x, int s, uint ac) => uint.RotateLeft(a + (c ^ (b | ~d)) + x + ac, s) + b;
}
