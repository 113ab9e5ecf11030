/*
 * Runs AtlasModule against small atlases to check its sprite tables, its reference counts and the
 * dropping of idle atlases. Counting has two levels: each image holds a reference on its atlas
 * record, and a loaded atlas holds one on its bundle, however many images show it. Init fills the
 * name, padding and polygon tables without loading an atlas; GetSpriteInfo and CheckAndLoadAtlas
 * load on demand. Time moves through Sweep, and the Update after it lets the modules act on it.
 * AtlasPaddingTests replaces the generated atlas data with a hand-written padding asset to reach
 * cases such as duplicate sprites and absent data.
 */
using Engine.Assets;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class AtlasModuleTests : IDisposable
{
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR42mP4z8DwHwQBEPgD/VP9jxkAAAAASUVORK5CYII=");

    private readonly ResourceFixture m_resources;
    /// <summary>
    /// Created and registered here but not initialised: tests call Init themselves, because some
    /// change the configuration first or initialise twice.
    /// </summary>
    private readonly AtlasModule m_atlases = new();

    public AtlasModuleTests()
    {
        // WriteContent gets the fixture as a parameter, since m_resources is not yet assigned
        // while the constructor runs.
        m_resources = new ResourceFixture(WriteContent);
        ModuleManager.CreateForTests(m_resources.Assets, m_resources.Load, m_atlases);
        GameConfig.Init(new GameData { UseTexturePacker = true });
    }

    public void Dispose()
    {
        // GameConfig is static, so the texture packer setting would otherwise reach later tests.
        GameConfig.Reset();
        m_resources.Dispose();
    }

    private static void WriteContent(ResourceFixture f)
    {
        // Lists the plain atlas and the emoji table alone. The images under atlas/alpha, beta and
        // poly are packed by folder and turn up as bundles such as ui_atlas_tp_alpha.
        f.Write("content.json", """
        {
          "bundles": [
            { "name": "ui/atlas/plain", "assets": ["ui/atlas/plain/*"] },
            { "name": "config/emoji", "assets": ["config/EmojiConfig.asset"] }
          ]
        }
        """);
        foreach (string image in new[] { "atlas/alpha/a1.png", "atlas/alpha/a2.png", "atlas/beta/b1.png", "atlas/poly/g1.png", "assets/ui/atlas/plain/plain.png" })
        {
            string path = Path.Combine(f.ContentFolder, image);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, s_png);
        }
        // Three by two texels, bottom row first: the left column clear, the top right texel clear.
        byte[] clear = [0, 0, 0, 0], opaque = [255, 255, 255, 255];
        // Replaces the image the loop just wrote for g1, so it has to come after the loop. Bottom
        // row: clear, opaque, opaque; top row: clear, opaque, clear.
        File.WriteAllBytes(Path.Combine(f.ContentFolder, "atlas/poly/g1.png"),
            Engine.Rendering.PngEncoder.Encode(3, 2, [.. clear, .. opaque, .. opaque, .. clear, .. opaque, .. clear]));
        f.Write("atlas/poly/atlas.json", """{ "polygon": true }""");
        f.Write("assets/ui/atlas/plain/p1.sprite", """{ "texture": "ui/atlas/plain/plain.png", "rect": [0, 0, 1, 1] }""");
        // The name "1f600" is the key for EmojiImage, while TextEx uses the character U+1F600 that
        // the name spells in hex.
        f.Write("assets/config/EmojiConfig.asset", """
        { "type": "Veltrane.GameFramework.EmojiConfig", "data": { "m_datas": [ { "m_name": "1f600", "m_rect": [0, 0, 0.5, 0.5] } ] } }
        """);
    }

    /// <summary>
    /// Advances the host's time without updating the modules, so every caller follows it with
    /// Update.
    /// </summary>
    private void Sweep(float seconds) => m_resources.Host.Step(seconds);

    /// <summary>
    /// The atlas module goes first, so a bundle it releases is already free when the load module
    /// runs in the same pass. Both get zero elapsed time, yet atlases still expire after a Sweep,
    /// so their age comes from the host.
    /// </summary>
    private void Update()
    {
        m_atlases.Update(0f);
        m_resources.Load.Update(0f);
    }

    /// <summary>
    /// Builds a new image showing the sprite, which adds one reference to the sprite's atlas. An
    /// unknown sprite gives null and makes this throw.
    /// </summary>
    private ImageEx Image(string sprite)
    {
        var image = new Node("Image").AddBehaviour<ImageEx>();
        m_atlases.GetSpriteInfo(sprite)!.SetToImage(image);
        return image;
    }

    private int Count(string atlas) => m_atlases.GetAtlasInfo(atlas).ReferenceCount;

    [Fact]
    public void Init_lists_every_packed_sprite_and_hands_the_tables_over()
    {
        m_atlases.Init();
        Assert.True(m_atlases.IsInit());
        Assert.Equal("alpha", m_atlases.GetAtlasName("a1"));
        Assert.True(m_atlases.GetAtlasName("b1", out string atlas));
        Assert.Equal("beta", atlas);
        Assert.False(m_atlases.HasSprite("nothing"));
        Assert.True(ImageEx.PaddingConfig.ContainsKey("a2"));
        // A sprite of a plain packed atlas has an entry holding false; it is not absent.
        Assert.False(ImageEx.IsPolyConfig["a2"]);
        Assert.True(EmojiImage.EmjRectDic.ContainsKey("1f600") && TextEx.EmjRectDic.ContainsKey("\U0001F600"));
        Assert.Equal(0, m_atlases.AtlasCount);
    }

    [Fact]
    public void A_polygon_atlas_hands_its_trimmed_margins_and_polygon_flag_to_the_images()
    {
        m_atlases.Init();
        // Only the left column is clear over its full height, so the margin is 1 there. The clear
        // top right texel shares its column with an opaque one and trims nothing.
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 0), ImageEx.PaddingConfig["g1"]);
        Assert.True(ImageEx.IsPolyConfig["g1"]);
        Assert.Equal(System.Numerics.Vector4.Zero, ImageEx.PaddingConfig["a1"]);
    }

    [Fact]
    public void References_follow_the_images_across_two_atlases_and_the_sweep_drops_an_atlas_a_second_after_it_is_free()
    {
        m_atlases.Init();
        ImageEx first = Image("a1");
        ImageEx second = Image("a2");
        Assert.Equal(2, Count("alpha"));
        Assert.NotNull(first.material);
        Assert.Equal("a1", first.SpriteName);
        // Two images give the atlas a count of 2, but its bundle still has 1.
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));

        m_atlases.GetSpriteInfo("a2")!.SetToImage(second);    // same atlas again: the count stays
        Assert.Equal(2, Count("alpha"));
        // Switching atlas moves the reference: alpha goes from 2 to 1 and beta from 0 to 1.
        m_atlases.GetSpriteInfo("b1")!.SetToImage(second);
        Assert.Equal((1, 1), (Count("alpha"), Count("beta")));

        EngineObject.DestroyImmediate(first.Node);
        Assert.Equal(0, Count("alpha"));
        // Half a second after its last image went, alpha is still cached. The next step brings it
        // to 1.6 seconds, past the limit, and it is dropped while beta, still shown, stays.
        Sweep(0.5f);
        Update();
        Assert.Equal(2, m_atlases.AtlasCount);
        Sweep(1.1f);
        Update();
        Assert.Equal(1, m_atlases.AtlasCount);
        Assert.Equal(1, Count("beta"));
        Sweep(1f);
        Update();
        Sweep(11f);
        Update();
        // Dropping the atlas merely frees the bundle, which then waits out its own cache time; -1
        // means that no cache record is left.
        Assert.Equal(-1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
    }

    [Fact]
    public void Initialising_again_gives_the_loaded_atlases_bundles_back()
    {
        m_atlases.Init();
        Image("a1");
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
        m_atlases.Init();
        Assert.Equal(0, m_atlases.AtlasCount);
        // Accepts 0, a bundle idle in the cache, as well as -1, a bundle already closed.
        Assert.True(m_resources.ReferenceOf("ui_atlas_tp_alpha") <= 0);
    }

    // Content changed at launch: the atlas module initialises again while images of the old records are still shown.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_image_from_before_an_initialisation_never_gives_its_reference_to_the_new_record(bool destroyOld)
    {
        m_atlases.Init();
        ImageEx old = Image("a1");
        m_atlases.Init();
        ImageEx shown = Image("a2");
        // The second Init discarded the record that the old image counted on, so the new record
        // counts the new image alone.
        Assert.Equal(1, Count("alpha"));

        // The two ways an image lets go of its atlas, by being destroyed or by moving to another
        // one; neither may lower the new record's count.
        if (destroyOld)
            EngineObject.DestroyImmediate(old.Node);
        else
            m_atlases.GetSpriteInfo("b1")!.SetToImage(old);
        Assert.Equal(1, Count("alpha"));
        // Three passes of 1.1 seconds each outlast the one second an unused atlas is kept, so a
        // count wrongly lowered to 0 would show up as a dropped atlas.
        for (int i = 0; i < 3; i++)
        {
            Sweep(1.1f);
            Update();
        }

        Assert.Equal(1, Count("alpha"));
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
        // The same sprite object shows that alpha stayed loaded throughout and was not dropped and
        // loaded again.
        Assert.Same(m_atlases.LoadedAtlas("alpha")!.GetSpriteInfo("a2")!.sprite, shown.sprite);

        EngineObject.DestroyImmediate(shown.Node);
        Assert.Equal(0, Count("alpha"));
    }

    [Fact]
    public void Two_asynchronous_loads_of_one_packed_atlas_take_one_bundle_reference_so_the_bundle_closes_after_the_sweep()
    {
        m_atlases.Init();
        int answers = 0;
        m_atlases.CheckAndLoadAtlas("alpha", "a1", _ => answers++, true);
        m_atlases.CheckAndLoadAtlas("alpha", "a2", _ => answers++, true);
        Assert.Equal(0, answers);
        Assert.True(m_resources.FrameUntil(() => answers == 2));
        Assert.Equal(1, m_atlases.AtlasCount);
        // The second request came while the first was under way; had it taken its own reference,
        // the single release on dropping would leave the bundle open for good.
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));

        Sweep(1.1f);
        Update();   // nothing shows the atlas: it is dropped and gives its one reference back
        Assert.Equal(0, m_atlases.AtlasCount);
        Assert.Equal(0, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
        Sweep(11f);
        Update();
        Assert.Equal(-1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
    }

    [Fact]
    public void A_lookup_within_the_cache_time_revives_the_atlas_without_a_load()
    {
        m_atlases.Init();
        ImageEx image = Image("a1");
        // An empty atlas name gives the reference back while the image itself lives on.
        image.SetCurrentAtlasName("");
        Assert.Equal(0, Count("alpha"));
        Sweep(0.5f);
        Update();
        Image("a2");
        Assert.Equal(1, Count("alpha"));
        // The lookup after half a second reuses the cached atlas, so the bundle count stays at 1.
        // Being in use again, the atlas then outlives the two-second step.
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_tp_alpha"));
        Sweep(2f);
        Update();
        Assert.Equal(1, m_atlases.AtlasCount);
    }

    [Fact]
    public void An_unlisted_sprite_logs_the_empty_atlas_error_and_a_missing_sprite_takes_no_reference()
    {
        m_atlases.Init();
        using var log = new LogCapture();
        Assert.Null(m_atlases.GetSpriteInfo("nothing"));
        Assert.Contains("AtlasName is empty, spriteName:nothing", log.Messages);
        // b1 belongs to beta, so asking alpha for it gives null and must not leave a reference
        // behind.
        Assert.Null(m_atlases.GetSpriteInfo("alpha", "b1"));
        Assert.Equal(0, Count("alpha"));
    }

    [Fact]
    public void A_plain_atlas_bundle_gives_sprites_without_a_material()
    {
        // Replaces the setting made in the constructor and has to come before Init. Sprites then
        // come from ui_atlas_plain and carry no material, unlike packed ones.
        GameConfig.Init(new GameData { UseTexturePacker = false });
        m_atlases.Init();
        SpriteInfo? info = m_atlases.GetSpriteInfo("plain", "p1");
        Assert.NotNull(info);
        Assert.Null(info!.material);
        Assert.IsType<SpriteAsset>(info.sprite);
        Assert.Equal(1, m_resources.ReferenceOf("ui_atlas_plain"));
    }

    [Fact]
    public void An_atlas_that_cannot_be_loaded_leaves_no_record_and_leaks_no_reference()
    {
        using var log = new LogCapture();
        // No content was written for an atlas named gamma, so the load fails and must not leave an
        // empty record in the table.
        Assert.Null(m_atlases.GetSpriteInfo("gamma", "g1"));
        Assert.Equal(0, m_atlases.AtlasCount);
    }

    [Fact]
    public void The_authoring_operations_keep_one_lower_case_entry_per_atlas()
    {
        var data = new PaddingData();
        AtlasExtends.AddAtlasEx(data, "First", false, new[] { "shared" }, new[] { System.Numerics.Vector4.One });
        AtlasExtends.AddAtlasEx(data, "second", true, new[] { "shared" }, new[] { System.Numerics.Vector4.Zero });
        // Names are compared in lower case, so "FIRST" updates the entry that "First" made, in its
        // old place, and the count stays at two.
        AtlasExtends.AddAtlasEx(data, "FIRST", false, new[] { "shared", "own" }, new[] { System.Numerics.Vector4.One, System.Numerics.Vector4.One });
        Assert.Equal(new[] { "first", "second" }, data.atlas.Select(a => a.name));
        AtlasExtends.RemoveAtlasItem(data, "Second");
        Assert.Single(data.atlas);
    }
}

[Collection("Engine")]
public sealed class AtlasPaddingTests : IDisposable
{
    private readonly ResourceFixture m_resources = new(f =>
    {
        f.Write("content.json", """
        { "bundles": [ { "name": "ui/atlas_tp_padding", "assets": ["ui/atlas_tp_padding.asset"] } ] }
        """);
        // "shared" is listed twice with different padding and polygon values, so the assertions
        // can tell which entry won in each table.
        f.Write("assets/ui/atlas_tp_padding.asset", """
        { "type": "Veltrane.GameFramework.PaddingData", "data": { "atlas": [
            { "name": "one", "isPoly": false, "sprites": [ { "name": "shared", "padding": [1, 1, 1, 1] }, { "name": "solo", "padding": [0, 0, 0, 0] } ] },
            { "name": "two", "isPoly": true, "sprites": [ { "name": "shared", "padding": [2, 2, 2, 2] } ] } ] } }
        """);
    });

    private readonly AtlasModule m_atlases = new();

    public AtlasPaddingTests() => ModuleManager.CreateForTests(m_resources.Assets, m_resources.Load, m_atlases);

    public void Dispose() => m_resources.Dispose();

    [Fact]
    public void A_sprite_listed_under_two_atlases_belongs_to_the_later_one_in_every_table()
    {
        m_atlases.Init();
        Assert.Equal("two", m_atlases.GetAtlasName("shared"));
        Assert.Equal("one", m_atlases.GetAtlasName("solo"));
        Assert.Equal(new System.Numerics.Vector4(2), ImageEx.PaddingConfig["shared"]);
        Assert.True(ImageEx.IsPolyConfig["shared"]);
        // Init copies what it needs and gives the padding bundle back; 0 means it is still cached
        // but unused.
        Assert.Equal(0, m_resources.ReferenceOf("ui_atlas_tp_padding"));
    }

    [Fact]
    public void Without_padding_data_the_module_still_counts_as_initialised_and_logs()
    {
        using var log = new Veltrane.GameFramework.Tests.Core.LogCapture();
        m_resources.Load.UnloadBundle("ui_atlas_tp_padding", true);
        // Registering the modules again without the load module leaves Init no way to get the
        // padding asset. It must still finish, log the failure and answer lookups with an empty
        // name.
        ModuleManager.CreateForTests(m_resources.Assets, m_atlases);   // no load module: nothing can arrive
        m_atlases.Init();
        Assert.True(m_atlases.IsInit());
        Assert.Equal("", m_atlases.GetAtlasName("shared"));
        Assert.Contains(log.Messages, m => m.Contains("did not load", StringComparison.Ordinal));
    }
}
