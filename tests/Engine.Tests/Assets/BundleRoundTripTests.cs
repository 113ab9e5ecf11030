/*
 * Builds the sample content and opens the resulting bundles with AssetBundle, checking asset
 * types, contents, references, cloning, unloading and the repeatability of a build. The
 * constructor writes the sample and builds it into the engine fixture's root, so every test starts
 * from a fresh build and its report. Open uses that report to turn a bundle name into a file path.
 * Bundles are opened by hand: a test that loads the hero template opens "common" first, because
 * the template refers to an asset there.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

/// <summary>The builder's output read back by the loader, one row per asset kind.</summary>
public sealed class BundleRoundTripTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly ContentFixture m_content = new();
    /// <summary>
    /// Bundle file names contain a code that the build produces, so tests take the codes from this
    /// report instead of writing them out.
    /// </summary>
    private readonly BuildReport m_report;

    public BundleRoundTripTests()
    {
        m_content.WriteSample();
        m_report = m_content.Build(m_engine.Root);
    }

    public void Dispose()
    {
        m_engine.Dispose();
        m_content.Dispose();
    }

    private AssetBundle Open(string bundleName)
    {
        // Single also fails the test when the report lacks the bundle or lists it twice.
        var built = m_report.Bundles.Single(b => b.Name == bundleName);
        // Built-in bundles lie in the package folder, others in the server folder under the name
        // of their delivery. For example, "extra" has the delivery "split" and is found at
        // split/bundles below the server folder.
        string folder = built.Delivery == Delivery.BuiltIn ? m_report.PackageFolder : Path.Combine(m_report.ServerFolder, built.Delivery);
        string file = Path.Combine(folder, ContentBuild.BundleSubpath, $"{built.Name}_{built.Code}{ContentBuild.BundleSuffix}");
        return AssetBundle.LoadFromFile(file, BundleFiller.Length(bundleName));
    }

    /// <summary>
    /// Several names are made by the builder: scripts/ui/main.lua is read as ui_main.bytes in
    /// "luapackage", and the folder atlas/icons becomes icons.tpl in "ui_atlas_tp_icons".
    /// </summary>
    [Theory]
    [InlineData("common", "label.txt", typeof(TextAsset))]
    [InlineData("common", "icon.png", typeof(TextureAsset))]
    [InlineData("common", "icon.sprite", typeof(SpriteAsset))]
    [InlineData("common", "table.asset", typeof(SampleTable))]
    [InlineData("common", "look.mat", typeof(MaterialAsset))]
    [InlineData("common", "hit.wav", typeof(AudioClipAsset))]
    [InlineData("common", "ui.ttf", typeof(FontAsset))]
    [InlineData("shader", "assets/shader/ui_default.shader", typeof(ShaderAsset))]
    [InlineData("shader", "ShaderVariants.shadervariants", typeof(ShaderVariantCollection))]
    [InlineData("scenes_arena", "arena.scene", typeof(SceneAsset))]
    [InlineData("ui_atlas_tp_icons", "icons.tpl", typeof(TemplateAsset))]
    [InlineData("data", "manifest", typeof(BundleManifest))]
    [InlineData("luapackage", "ui_main.bytes", typeof(TextAsset))]
    [InlineData("extra", "note.txt", typeof(TextAsset))]
    public void EveryKindIsReadBackAsItsType(string bundleName, string asset, Type type)
    {
        var bundle = Open(bundleName);
        var loaded = bundle.LoadAsset(asset, type);
        Assert.NotNull(loaded);
        Assert.IsType(type, loaded);
        // Asking again under the base type must give the same instance, so a loaded asset is
        // shared whichever type the caller names.
        Assert.Same(loaded, bundle.LoadAsset(asset, typeof(Asset)));
    }

    [Fact]
    public void UnusedAssetsAreFreedAndReadAgainWhileHeldOnesStayShared()
    {
        var common = Open("common");
        var sprite = common.LoadAsset<SpriteAsset>("icon.sprite")!;   // holds its texture too
        WeakReference label = ReadAndForget(common, "label.txt");

        // The label has only a weak reference, so at least one asset can go. The uses of sprite
        // further down keep it, and through it the texture, reachable during this call.
        Assert.True(AssetBundle.UnloadUnusedAssets() >= 1);

        Assert.False(label.IsAlive);
        Assert.Same(sprite, common.LoadAsset<SpriteAsset>("icon.sprite"));
        Assert.Same(sprite.Texture, common.LoadAsset<TextureAsset>("common/icon.png"));
        // The bundle is still open, so the freed label is read from it again as a new object.
        Assert.Equal("hello bundle", common.LoadAsset<TextAsset>("label.txt")!.Text);
    }

    // Out of line, so that no local of the test keeps the asset reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ReadAndForget(AssetBundle bundle, string name) => new(bundle.LoadAsset<TextAsset>(name));

    [Fact]
    public void PayloadsKeepTheirContent()
    {
        var common = Open("common");
        Assert.Equal("hello bundle", common.LoadAsset<TextAsset>("label.txt")!.Text);

        var texture = common.LoadAsset<TextureAsset>("common/icon.png")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // These are the red, green, blue and alpha of one pixel. The sample icon has a single
        // colour, so this does not test the order of rows.
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, texture.Pixels[..4]);

        var sprite = common.LoadAsset<SpriteAsset>("icon.sprite")!;
        // The sprite's texture reference resolves to the instance already loaded from the bundle,
        // not to a second copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Vector4(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0), sprite.Pivot);
        Assert.Equal((new Vector4(1, 0, 1, 0), new Vector4(0, 1, 0, 0)), (sprite.Border, sprite.Padding));

        var table = common.LoadAsset<SampleTable>("table.asset")!;
        Assert.Equal(new[] { 1, 2, 3 }, table.rows);
        Assert.Equal(new Vector3(1, 2, 3), table.offset);
        // The name is the file name without its extension, not the "title" in the data.
        Assert.Equal("table", table.Name);

        var material = common.LoadAsset<MaterialAsset>("look.mat")!;
        Assert.Equal("UI/Default", material.ShaderName);
        Assert.Same(texture, material.Textures["_MainTex"]);
        Assert.Equal(new Vector4(1, 0, 0, 1), material.Colors["_Color"]);

        var shader = Open("shader").LoadAsset<ShaderAsset>("ui_default.shader")!;
        Assert.Equal("UI/Default", shader.ShaderName);
        Assert.Contains("out vec4 c", shader.Source);
    }

    [Fact]
    public void ManifestListsDependenciesAndMapListsEveryAsset()
    {
        var manifest = Open("data").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The hero template's label lies in "common", which creates this dependency. The manifest
        // uses names with the suffix, whereas the report uses bare names.
        Assert.Equal(new[] { "common.marnu3d" }, manifest.GetAllDependencies("ui_prefabs_hero.marnu3d"));
        Assert.Empty(manifest.GetAllDependencies("common.marnu3d"));

        var mapping = m_report.Bundles.Single(b => b.Name == ContentBuild.MappingBundle);
        Assert.Single(mapping.Assets);
        Assert.Contains(m_report.Bundles, b => b.Name == "ui_atlas_tp_icons" && b.Assets.Contains("ui/atlas_tp/icons.tpl"));
    }

    [Fact]
    public void TemplateInstancesAreDeepClonesWithInnerReferencesRemapped()
    {
        // The template's label is an asset in "common", so that bundle is open before the template
        // is loaded.
        Open("common");
        var template = Open("ui_prefabs_hero").LoadAsset<TemplateAsset>("hero.tpl")!;

        var parent = new Node("Parent");
        var first = template.Instantiate(parent.Transform);
        var second = template.Instantiate();

        Assert.Equal("Hero", first.Name);
        Assert.Same(parent.Transform, first.Transform.Parent);
        var mover = first.GetBehaviour<Mover>()!;
        var weapon = first.Transform.Find("Weapon")!;
        // The same kind of "$node" reference yields a behaviour or a transform according to the
        // field: partner gets the Mover on Weapon, target gets the transform of Tip.
        Assert.Same(weapon.Node.GetBehaviour<Mover>(), mover.partner);
        Assert.Same(weapon.Find("Tip"), mover.target);
        // The two movers refer to each other, so instantiation has to close a cycle inside the new
        // copy.
        Assert.Same(mover, mover.partner!.partner);
        // The value 7 comes from the template, so fields must be filled in before Awake runs.
        Assert.Equal(7, mover.speedSeenInAwake);
        Assert.False(mover.partner.Enabled);
        Assert.Equal("hello bundle", mover.label!.Text);
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, mover.path);
        Assert.Equal(MoveMode.Fast, mover.settings.mode);
        Assert.Equal(new Vector3(1, 0, 0), weapon.LocalPosition);
        var tip = weapon.Find("Tip")!.Node;
        Assert.Equal((false, 5, "Edge"), (tip.ActiveSelf, tip.Layer, tip.Tag));

        var other = second.GetBehaviour<Mover>()!;
        Assert.NotSame(mover, other);
        // Even plain arrays are copied per instance; a shared one would let a change in one hero
        // show up in the other.
        Assert.NotSame(mover.path, other.path);
        Assert.Same(second.Transform.Find("Weapon")!.Node.GetBehaviour<Mover>(), other.partner);
    }

    [Fact]
    public void CloningALiveInstanceRemapsInnerReferencesAndKeepsOuterOnes()
    {
        Open("common");
        var template = Open("ui_prefabs_hero").LoadAsset<TemplateAsset>("hero.tpl")!;
        var outside = new Node("Outside");
        var original = template.Instantiate();
        var mover = original.GetBehaviour<Mover>()!;
        // The template sets no such value, so finding 42 in the clone shows that live state is
        // copied, not the template read again.
        mover.Hidden = 42;
        // This points the weapon's mover at a node outside the cloned hierarchy, the case in which
        // a reference must not be remapped.
        mover.partner!.target = outside.Transform;

        var clone = NodeCloner.Clone(original);
        var cloned = clone.GetBehaviour<Mover>()!;
        Assert.Equal("Hero", clone.Name);
        Assert.Equal(42, cloned.Hidden);
        // Tip lies inside the hierarchy, so the reference moves to the clone's own Tip, while the
        // outside node below stays the same object.
        Assert.Same(clone.Transform.Find("Weapon/Tip"), cloned.target);
        Assert.Same(outside.Transform, cloned.partner!.target);
        // Assets are shared between original and clone, but the plain settings object is
        // duplicated with equal contents.
        Assert.Same(mover.label, cloned.label);
        Assert.NotSame(mover.settings, cloned.settings);
        Assert.Equal(mover.settings.names, cloned.settings.names);
    }

    [Fact]
    public void ClosingABundleMakesItsAssetsInert()
    {
        var common = Open("common");
        var text = common.LoadAsset<TextAsset>("label.txt")!;
        common.Unload(unloadAllLoadedObjects: true);
        Assert.False(EngineObject.IsAlive(text));
        // A held reference does not keep the asset usable: reading it throws
        // ObjectDestroyedException, while the closed bundle itself throws
        // InvalidOperationException.
        Assert.Throws<ObjectDestroyedException>(() => text.Text);
        Assert.Throws<InvalidOperationException>(() => common.LoadAsset<TextAsset>("label.txt"));
    }

    [Fact]
    public void AsynchronousOpenAndReadCompleteOnTheMainThread()
    {
        var built = m_report.Bundles.Single(b => b.Name == "common");
        string file = Path.Combine(m_report.PackageFolder, ContentBuild.BundleSubpath, $"common_{built.Code}{ContentBuild.BundleSuffix}");
        var open = AssetBundle.LoadFromFileAsync(file, BundleFiller.Length("common"));
        Assert.True(HostWait.Until(m_engine.Host, () => open.IsDone));
        var read = open.Bundle!.LoadAssetAsync("icon.png", typeof(TextureAsset));
        // The request is still pending here, and FinishNow completes it on the spot without
        // stepping the host.
        Assert.False(read.IsDone);
        read.FinishNow();
        Assert.IsType<TextureAsset>(read.Asset);

        var cancelled = AssetBundle.LoadFromFileAsync(file, BundleFiller.Length("common"));
        // Cancelling comes before any further frame; the five frames then give the open a chance
        // to complete if the cancellation were ignored.
        cancelled.Cancel();
        m_engine.Host.StepFrames(5);
        Assert.Null(cancelled.Bundle);
        // The bundle opened first is the one left; the cancelled open added none.
        Assert.Single(AssetBundle.AllOpen);
    }

    [Fact]
    public void BuiltinResourcesHoldTheVersionListAndTheirData()
    {
        // The name is that of resources/config.asset without its extension. The sample writes no
        // "version" resource, so the builder must add that one.
        var table = BuiltinResources.Load<SampleTable>("config");
        Assert.Equal("built in", table!.title);
        Assert.True(BuiltinResources.Exists("version"));
    }

    [Fact]
    public void BuildsAreDeterministic()
    {
        // The second output goes beside the content folder, not into it, so it does not become
        // input, and it is deleted with the fixture.
        string again = Path.Combine(m_content.Root, "again");
        var second = m_content.Build(again);
        Assert.Equal(m_report.Bundles.Select(b => (b.Name, b.Code)), second.Bundles.Select(b => (b.Name, b.Code)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_report.PackageFolder, BuiltinResources.FileName)), File.ReadAllBytes(Path.Combine(second.PackageFolder, BuiltinResources.FileName)));
    }

    [Fact]
    public void SplitContentIsListedForTheServerWithItsPriorityAndFlags()
    {
        // The file name joins the delivery with the version 9.0, version code 1 and content
        // version 3 from content.json.
        string list = File.ReadAllText(Path.Combine(m_report.ServerFolder, "split", "split_9.0_1_3"));
        var extra = m_report.Bundles.Single(b => b.Name == "extra");
        // This compares raw text, so a change in key order or spacing fails the test even if the
        // JSON means the same.
        Assert.Contains($"\"extra\":{{\"ext\":\".marnu3d\",\"code\":\"{extra.Code}\",\"size\":{extra.Size},\"priority\":2,\"flags\":[4]}}", list);
        Assert.True(File.Exists(Path.Combine(m_report.ServerFolder, "split", "bundles", $"extra_{extra.Code}.marnu3d")));
        Assert.False(File.Exists(Path.Combine(m_report.PackageFolder, "bundles", $"extra_{extra.Code}.marnu3d")));
    }
}
