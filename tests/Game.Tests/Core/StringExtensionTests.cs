/*
 * Checks the string helpers for paths, suffixes and replacement, which need neither an engine nor
 * shared state. The cases settle the edges: what comes back when nothing matches or the search
 * text is empty, and which of several matches counts.
 */
using System.Text;

namespace Veltrane.GameFramework.Tests.Core;

public class StringExtensionTests
{
    [Theory]
    [InlineData("a\\b/c.txt", "c.txt")]
    [InlineData("a/b/", "")]
    [InlineData("name", "name")]
    [InlineData("C:\\Data\\File.TXT", "File.TXT")]
    public void GetFileName_TakesThePieceAfterTheLastSeparatorOfEitherKind(string path, string expected)
    {
        Assert.Equal(expected, path.GetFileName());
        Assert.Equal(expected.ToLowerInvariant(), path.GetFileNameLower());
    }

    /// <summary>
    /// SubstringFrom keeps the separator and SubstringTo drops it. With no match both return the
    /// whole source, so joining the two parts would then double it.
    /// </summary>
    [Theory]
    [InlineData("file.tar.gz", ".", "file", ".tar.gz")]
    [InlineData("file", ".", "file", "file")]
    [InlineData("a::b", "::", "a", "::b")]
    public void SubstringToAndFrom_SplitAtTheFirstOccurrence(string source, string value, string to, string from)
    {
        Assert.Equal(to, source.SubstringTo(value));
        Assert.Equal(from, source.SubstringFrom(value));
    }

    /// <summary>
    /// The last dot is looked for in the whole string, folders included, so "dir.v2/file" is cut to
    /// "dir".
    /// </summary>
    [Theory]
    [InlineData("file.tar.gz", "file.tar")]
    [InlineData("file", "file")]
    [InlineData("dir.v2/file", "dir")]
    public void RemoveSuffix_DropsFromTheLastDot(string source, string expected) => Assert.Equal(expected, source.RemoveSuffix());

    [Theory]
    [InlineData("a/b/c", "/", "a/b")]
    [InlineData("abc", "/", "abc")]
    public void RemoveLastChar_KeepsThePartBeforeTheLastOccurrence(string source, string value, string expected) =>
        Assert.Equal(expected, source.RemoveLastChar(value));

    [Fact]
    public void ReplacePath_IgnoresCaseAndSeparatorAndKeepsTheNewValueAsGiven()
    {
        // The source is lowered and its separators unified before the match, so the rest comes out
        // as "assets/ui/a.png" while "Root/" keeps its capital.
        Assert.Equal("Root/assets/ui/a.png", "C:\\Game\\Assets\\UI\\A.png".ReplacePath("c:/GAME/", "Root/"));
        // An empty search value replaces nothing, yet the path is still normalised.
        Assert.Equal("c:/x", "C:\\X".ReplacePath("", "y"));
    }

    [Fact]
    public void ReplaceEmptyAndStandardPath()
    {
        Assert.Equal("abab", "axbxaxbx".ReplaceEmpty("x"));
        // string.Replace throws on an empty search value, so ReplaceEmpty has to treat it as
        // nothing to remove.
        Assert.Equal("same", "same".ReplaceEmpty(""));
        Assert.Equal("a/b/c", "a\\b/c".StandardPath());
        Assert.Equal("a/b/c", "A\\B/C".StandardPathLower());
    }

    [Fact]
    public void AppendLineEx_EndsWithCarriageReturnAndLineFeed()
    {
        var builder = new StringBuilder();
        builder.AppendLineEx("x");
        // StringBuilder.AppendLine follows the platform and would give a bare line feed on Unix;
        // this ending is fixed.
        Assert.Equal("x\r\n", builder.ToString());
    }
}
