/*
 * Checks that AssetBundleScripts returns a script's bytes on repeated reads while its bundle is
 * loaded, and null for a name the bundle lacks or once the bundle is unloaded.
 */
using Engine.Assets;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class AssetBundleScriptsTests : IDisposable
{
    private readonly GameFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void Scripts_are_read_from_a_real_bundle_as_often_as_asked()
    {
        var writer = new BundleWriter();
        writer.Add("main.bytes", AssetKind.Text, "function main() end"u8.ToArray());
        string path = Path.Combine(m_game.PackageFolder, "luapackage_64.marnu3d");
        File.WriteAllBytes(path, writer.ToArray("luapackage_64"));
        // ToArray and Length are given the same name, so the written file and the load agree on
        // the filler.
        AssetBundle bundle = AssetBundle.LoadFromFile(path, BundleFiller.Length("luapackage_64"));
        var scripts = new AssetBundleScripts(bundle);

        // Loaded ahead of the read so that the test holds an object whose unloading it can then
        // observe.
        TextAsset? cached = bundle.LoadAsset<TextAsset>("main.bytes");
        Assert.Equal("function main() end"u8.ToArray(), scripts.ReadAsset("main.bytes"));
        // The read unloads the text asset at once; a second read (a restart) decodes it again.
        Assert.False(Engine.Scene.EngineObject.IsAlive(cached));
        Assert.Equal("function main() end"u8.ToArray(), scripts.ReadAsset("main.bytes"));
        Assert.Null(scripts.ReadAsset("other.bytes"));
        bundle.Unload(true);
        Assert.Null(scripts.ReadAsset("main.bytes"));
    }
}
