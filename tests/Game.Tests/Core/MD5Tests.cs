/*
 * Checks the MD5 class and MD5Helper against known digests and the platform's own, then the
 * checksum lists built on them. Two text forms occur and must not be mixed: GetMd5 of a string
 * gives the usual 32 digits, while the byte-array and file forms drop the leading zero of a byte
 * and may be shorter. A checksum list holds name:digest lines in the short form;
 * SaveMD5DataAndReturn writes it, ReadMD5DataFromFile reads it back, and DiffMD5Config compares
 * two such maps.
 */
using System.Text;

namespace Veltrane.GameFramework.Tests.Core;

public class MD5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void TextForm_MatchesTheReferenceDigests(string source, string expected)
    {
        Assert.Equal(expected, MD5.GetMd5String(source));
        Assert.Equal(expected, MD5Helper.GetMd5(source));
    }

    [Fact]
    public void FileForm_DropsLeadingZerosOfEachByte()
    {
        // The digest begins 90 01 50; 01 is written as 1, which gives 90150 and 31 digits in all.
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", MD5Helper.GetMd5(Encoding.ASCII.GetBytes("abc")));
        // 00 becomes 0 and 0f becomes f, while 10 and ff stay. The text cannot be turned back into
        // bytes: 01 01 and 11 would both read 11.
        Assert.Equal("0f10ff", MD5Helper.CalcMd5StringFromHash([0x00, 0x0f, 0x10, 0xff]));
        Assert.Equal("0", MD5Helper.CalcMd5StringFromHash([0x00]));
    }

    /// <summary>
    /// MD5 pads with at least one byte and an 8-byte length up to a multiple of 64. So 55 bytes (55
    /// + 1 + 8 = 64) still fit one block, 56 need a second, and 64 fill a block and leave the
    /// padding to the next.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(64)]
    [InlineData(4097)]
    [InlineData(100_000)]
    public void Digest_EqualsThePlatformDigestAcrossBlockBoundaries(int length)
    {
        byte[] data = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        using var md5 = MD5.Create();
        Assert.Equal(System.Security.Cryptography.MD5.HashData(data), md5.ComputeHash(data));
        Assert.Equal(System.Security.Cryptography.MD5.HashData(data), md5.ComputeHash(new MemoryStream(data)));
    }

    [Fact]
    public void BlockWiseDigest_EqualsTheWholeDigestAndTheObjectIsReusable()
    {
        byte[] data = Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog");
        using var md5 = MD5.Create("MD5");
        var copy = new byte[10];
        // Returns the number of bytes taken and copies them when an output array is given; the
        // next call passes null and skips the copy. The pieces are 10, 20 and 13 bytes.
        Assert.Equal(10, md5.TransformBlock(data, 0, 10, copy, 0));
        Assert.Equal(data.Take(10), copy);
        md5.TransformBlock(data, 10, 20, null, 0);
        md5.TransformFinalBlock(data, 30, data.Length - 30);
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", Convert.ToHexStringLower(md5.Hash!));

        // ComputeHash starts afresh after the final block, so the same object gives the same
        // digest again.
        Assert.Equal(md5.Hash, md5.ComputeHash(data));
        Assert.Equal(128, md5.HashSize);
        Assert.Throws<ArgumentNullException>("inputBuffer", () => md5.TransformBlock(null!, 0, 1, null, 0));
    }

    [Fact]
    public void Create_RefusesOtherAlgorithms()
    {
        Assert.Throws<NotSupportedException>(() => MD5.Create("SHA1"));
        Assert.IsType<MD5CryptoServiceProvider>(MD5.Create());
    }

    [Fact]
    public void GetFileMd5_OfMissingEmptyAndWrittenFiles()
    {
        using var folder = new TempFolder();
        // A missing file gives an empty string instead of an exception, which sets it apart from
        // an empty file, whose digest is not empty.
        Assert.Equal(string.Empty, MD5Helper.GetFileMd5(folder.Combine("missing")));
        string empty = folder.Write("empty", "");
        // The empty input's digest d41d8cd98f00b204e9800998ecf8427e with each byte's leading zero dropped (00 -> 0, 04 -> 4, 09 -> 9).
        Assert.Equal("d41d8cd98f0b24e980998ecf8427e", MD5Helper.GetFileMd5(empty));
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", MD5Helper.GetFileMd5(folder.Write("abc", "abc")));
    }

    [Fact]
    public void ReadMD5DataFromText_DropsEmptyPiecesAndSkipsOtherLines()
    {
        // Lines are split at the line feed only, so d1 keeps its carriage return. The double colon
        // leaves two pieces once the empty one is dropped; one piece (no-colon) or three (bad:a:b)
        // make the line be skipped.
        var map = MD5Helper.ReadMD5DataFromText("\nno-colon\nname::digest\nbad:a:b\nwin:d1\r\n");
        Assert.Equal(2, map.Count);
        Assert.Equal("digest", map["name"]);
        Assert.Equal("d1\r", map["win"]);
        // A repeated name throws; the later line does not replace the earlier one.
        Assert.Throws<ArgumentException>(() => MD5Helper.ReadMD5DataFromText("a:1\na:2\n"));
    }

    [Fact]
    public void DiffMD5Config_ReportsNewAndChangedEntriesOnly()
    {
        var old = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["gone"] = "3" };
        Assert.Empty(MD5Helper.DiffMD5Config(new Dictionary<string, string>(old), old));
        var fresh = new Dictionary<string, string> { ["a"] = "1", ["b"] = "22", ["new"] = "4" };
        var diff = MD5Helper.DiffMD5Config(fresh, old);
        // Values come from the new map. The entry "gone", present only in the old map, is not
        // reported, so a caller must find removed files some other way.
        Assert.Equal(new Dictionary<string, string> { ["b"] = "22", ["new"] = "4" }, diff);
    }

    [Fact]
    public void ChecksumList_RoundTripsThroughAFile()
    {
        using var folder = new TempFolder();
        folder.Write("content/a.bin", "abc");
        folder.Write("content/sub/b.bin", "");
        folder.Write("content/sub/skip.txt", "x");
        string list = folder.Combine("out", "list.txt");

        // The extension matches whatever its case, and subfolders are searched. Keys are bare file
        // names: sub/b.bin is listed as b.bin.
        var map = MD5Helper.SaveMD5DataAndReturn(folder.Combine("content"), list, ".BIN");
        Assert.Equal(["a.bin", "b.bin"], map.Keys.Order());
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", map["a.bin"]);
        Assert.Contains("a.bin:90150983cd24fb0d6963f7d28e17f72\n", File.ReadAllText(list));
        Assert.Equal(map, MD5Helper.ReadMD5DataFromFile(list));
        Assert.Empty(MD5Helper.GetMD5Data(folder.Combine("missing"), ""));
        Assert.Empty(MD5Helper.ReadMD5DataFromFile(folder.Combine("missing.txt")));
    }
}
