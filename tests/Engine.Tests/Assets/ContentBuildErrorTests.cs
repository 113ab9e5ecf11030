/*
 * Feeds the content builder small faulty content folders and checks that each build stops with a
 * BuildException that describes the fault. A row holds a content.json, one source file with its
 * text, and a fragment of the expected message. The test writes both into a fresh ContentFixture
 * and builds, so each row exercises one fault.
 */
using ContentBuilder;

namespace Engine.Tests.Assets;

public sealed class ContentBuildErrorTests : IDisposable
{
    private readonly ContentFixture m_content = new();

    public void Dispose() => m_content.Dispose();

    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/t.tpl", """{ "name": "T", "behaviours": [ { "type": "X", "fields": { "f": { "$asset": "b/none.txt" } } } ] }""", "no bundle holds")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/t.tpl", """{ "name": "T", "behaviours": [ { "type": "X", "fields": { "f": { "$node": "Nope" } } } ] }""", "no node at path")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/t.tpl", """{ "name": "T", "children": [ { "name": "C" }, { "name": "C" } ], "behaviours": [ { "type": "X", "fields": { "f": { "$node": "C" } } } ] }""", "more than one node")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] }, { "name": "b", "assets": ["a/*"] } ] }""", "assets/a/x.txt", "x", "is in both")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"], "delivery": "later" } ] }""", "assets/a/x.txt", "x", "unknown delivery")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["z/*"] } ] }""", "assets/a/x.txt", "x", "matches no asset")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/x.png", "not a png", "not a PNG")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/x.asset", """{ "data": {} }""", "needs a \"type\"")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/x.tpl", """{ "name": "T", "layer": 40 }""", "layer 40")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/x.clip", """{ "version": 9, "length": 1 }""", "x.clip: clip \"x\": format version 9")]
    [InlineData("""{ "bundles": [ { "name": "a", "assets": ["a/*"] } ] }""", "assets/a/x.skel", """{ "version": 1, "bones": [] }""", "the first bone is the root")]
    public void BadContentIsRefusedWithTheFileAndTheFault(string description, string file, string text, string expected)
    {
        m_content.Write("content.json", description);
        m_content.Write(file, text);
        // The output folder lies beside the content folder, so the build does not write into its
        // own input.
        var error = Assert.Throws<BuildException>(() => m_content.Build(Path.Combine(m_content.Root, "out")));
        Assert.Contains(expected, error.Message);
    }
}
