/*
 * Checks that damaged textures and templates in a bundle are reported alike through three ways of
 * loading. The constructor writes a bundle of faulty assets to the fixture's folder, loads it and
 * starts listening to the log. The test then asks for one asset with LoadAssetOrNull, LoadAsset
 * and LoadAssetAsync, and looks for the same reason in the log line, the exception and the
 * request's error.
 */
using System.Collections.Concurrent;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Whatever is wrong inside an asset's payload, a reader hears of it as the bundle's own error.</summary>
public sealed class AssetDecodeFaultTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    /// <summary>
    /// A concurrent queue lets OnLog add messages from a thread other than the test's.
    /// </summary>
    private readonly ConcurrentQueue<string> m_errors = new();
    private readonly AssetBundle m_bundle;

    public AssetDecodeFaultTests()
    {
        var writer = new BundleWriter();
        writer.Add("ui/forged.png", AssetKind.Texture, HostileImages.ForgedChunkLengthPng());
        // Larger on both sides than the 8192x8192 that the expected message names.
        writer.Add("ui/bomb.png", AssetKind.Texture, HostileImages.Png(16384, 16384));
        writer.Add("ui/bad_name.tpl", AssetKind.Template, Template("""{ "roots": [ { "name": "A?B" } ] }"""));
        writer.Add("ui/bad_field.tpl", AssetKind.Template,
            Template("""{ "roots": [ { "name": "Holder", "behaviours": [ { "type": "Engine.Tests.Assets.TextHolder", "fields": { "text": "A?B" } } ] } ] }"""));
        // Here the bad byte is in the path of an asset reference; the entry above has it in a
        // plain string field.
        writer.Add("ui/bad_reference.tpl", AssetKind.Template,
            Template("""{ "roots": [ { "name": "User", "behaviours": [ { "type": "Engine.Tests.Assets.TextHolder", "fields": { "text": { "$asset": "ui/a?b.txt" } } } ] } ] }"""));
        string file = Path.Combine(m_engine.Root, "hostile.marnu3d");
        File.WriteAllBytes(file, writer.ToArray("hostile"));
        m_bundle = AssetBundle.LoadFromFile(file, BundleFiller.Length("hostile"));
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event belongs to the whole process, so a handler left behind would keep this object
        // alive and hear later tests.
        EngineLog.MessageReceived -= OnLog;
        m_bundle.Unload(true);
        m_engine.Dispose();
    }

    /// <summary>The JSON text with its "?" replaced by a byte that is never valid UTF-8.</summary>
    private static byte[] Template(string json) => Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'?' ? (byte)0xFF : b).ToArray();

    private void OnLog(LogLevel level, string message, string stackTrace)
    {
        if (level >= LogLevel.Error) m_errors.Enqueue(message);
    }

    [Theory]
    [InlineData("ui/forged.png", typeof(TextureAsset), "declares 1056964608 bytes")]
    [InlineData("ui/bomb.png", typeof(TextureAsset), "8192x8192")]
    [InlineData("ui/bad_name.tpl", typeof(TemplateAsset), "not valid UTF-8")]
    [InlineData("ui/bad_field.tpl", typeof(TemplateAsset), "not valid UTF-8")]
    [InlineData("ui/bad_reference.tpl", typeof(TemplateAsset), "not valid UTF-8")]
    public void A_damaged_payload_answers_null_with_a_log_line_or_raises_the_bundle_error(string path, Type type, string reason)
    {
        Assert.Null(m_bundle.LoadAssetOrNull(path, type));
        // This has to come before the other two loads, which might log lines of their own; a
        // single line is expected from the first.
        string line = Assert.Single(m_errors);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);

        var error = Assert.Throws<BundleFormatException>(() => m_bundle.LoadAsset(path, type));
        Assert.Contains(reason, error.Message);

        AssetReadRequest request = m_bundle.LoadAssetAsync(path, type);
        // The host is run until the request finishes, and a failed load must still count as done.
        Assert.True(HostWait.Until(m_engine.Host, () => request.IsDone));
        Assert.Null(request.Asset);
        Assert.Contains(reason, request.Error);
    }
}

/// <summary>
/// The templates above give this type by its full name and its field as "text", so both must match
/// those strings.
/// </summary>
public sealed class TextHolder : Engine.Scene.Behaviour
{
    public string text = "";
}
