/*
 * Builds the repository's own content folder and checks that the result still matches what the
 * code reads. CopyRepositoryContent fills the fixture's content folder; the tests then look at the
 * build report and server files, or load assets and a scene through the load module. The expected
 * names and numbers mirror the sample files, so changing a sample means changing them here as
 * well.
 */
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>The repository's sample content, built by the content builder and read through the load module.</summary>
[Collection("Engine")]
public sealed class SampleContentTests : IDisposable
{
    private readonly ResourceFixture m_fixture = new(CopyRepositoryContent);

    public void Dispose() => m_fixture.Dispose();

    internal static void CopyRepositoryContent(ResourceFixture fixture)
    {
        // Climbs from the test's output folder until content/content.json is found.
        // GetDirectoryName gives null above the root, which ends the loop and fails the assertion
        // below. Where BaseDirectory ends in a separator, the first step only removes that:
        // /r/bin/ becomes /r/bin, then /r.
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "content", "content.json"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        CopyTree(Path.Combine(folder!, "content"), fixture.ContentFolder);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout: content/text/welcome.txt ends up as text/welcome.txt below the
            // target. Empty folders are not copied, and File.Copy throws if the file already
            // exists there.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_SDK_settings_and_version_ship_as_built_in_resources()
    {
        PlatformBridgeState.Reset();
        Assert.True(veltrane.VTSettings.Instance.androidGoogleIabEnabled);
        Assert.Equal("4.2.0-desktop", veltrane.VTSdk.Instance.GetSdkVersion());
    }

    [Fact]
    public void TheSamplePatchListsItsChangedBundleTheGrownManifestAndItsScripts()
    {
        var report = m_fixture.Report;
        Assert.Equal(2, report.PatchContentVersion);
        Assert.Equal(["data", "luapatch_64", "text_launch"], report.PatchBundles.Where(b => b.Delivery == "patch").Select(b => b.Name));
        Assert.Equal(["ui_prefabs_world_panel"], report.PatchBundles.Where(b => b.Delivery == "split").Select(b => b.Name));
        // The same bundle name carries a different code in the patch, which is how changed content
        // is told apart.
        Assert.NotEqual(report.Bundles.Single(b => b.Name == "text_launch").Code, report.PatchBundles.Single(b => b.Name == "text_launch").Code);
        string list = File.ReadAllText(Path.Combine(report.ServerFolder, "patch", "patch_9.0_1_2"));
        Assert.All(report.PatchBundles.Where(b => b.Delivery == "patch"), b =>
        {
            Assert.Contains($"\"{b.Code}\"", list);
            Assert.True(File.Exists(Path.Combine(report.ServerFolder, "patch", "bundles", $"{b.Name}_{b.Code}.marnu3d")));
        });
    }

    [Fact]
    public void The_sample_battle_formation_answers_the_formation_queries()
    {
        // The manager is a shared instance, so it is reset first to read this fixture's content,
        // and again in the finally block so that later tests do not inherit it even when an
        // assertion fails.
        FormationManager.ResetInstance();
        try
        {
            Assert.Equal(new System.Numerics.Vector3(-5, 0, 0), FormationManager.Instance.GetSeatPosition(true, 1));
            Assert.Equal(6, FormationManager.Instance.GetTeamItem(true, "line", 5, out float scale, out _, out _)!.Count);
            Assert.Equal((1f, 0.8f), (scale, FormationManager.Instance.GetTeamScale("wedge")));
            Assert.Equal(2, FormationManager.Instance.GetSummonTeam("wolves", false)!.Count);
        }
        finally
        {
            FormationManager.ResetInstance();
        }
    }

    [Fact]
    public void TheSampleLoadsThroughTheLoadModule()
    {
        // The configuration as the content build writes it: every member known, a development build.
        Assert.Equal(("zib", ReleaseType.TEST), (ConfigData.Instance.ProjectName, ConfigData.Instance.Release));
        Assert.Contains(AssetVersion.Instance.datas.Single(d => d.name == "bundles").items, i => i.name == "ui_panel_launch");

        var panel = m_fixture.Load.LoadAsset<TemplateAsset>(LaunchManager.LaunchPanelPath)!.Instantiate().GetBehaviour<LaunchPanel>()!;
        // The field must point at the slider inside this very copy, not at a node of the template.
        Assert.Same(panel.Node.Transform.Find("SliderBg/ImgSlider")!.Node.GetBehaviour<Engine.Widgets.RectTransform>(), panel.ImgSlider);

        Assert.Equal("Welcome to the kingdom.\n", m_fixture.Load.LoadAsset<TextAsset>("text/welcome.txt")!.Text);

        var star = m_fixture.Load.LoadAsset<SpriteAsset>("ui/atlas_tp/common/star.sprite")!;
        Assert.Equal((16f, 16f), (star.Rect.Z, star.Rect.W));
        Assert.NotNull(star.Texture);
        Assert.NotNull(m_fixture.Load.LoadAsset<TemplateAsset>("ui/atlas_tp/common.tpl"));
        // The bundle name is the asset path without its extension and with slashes turned into
        // underscores.
        Assert.Equal("ui_atlas_tp_common", LoadModule.GetBundleNameFromAssetPath("ui/atlas_tp/common.tpl"));

        var figure = m_fixture.Load.LoadAsset<Engine.Animation.SkeletonData>("animation/figure.skel")!;
        Assert.Equal((64, 64), (figure.Texture!.Width, figure.Texture.Height));
        Assert.Equal(["idle", "wave", "blink"], figure.Clips.Select(c => c.Name));
        var bob = m_fixture.Load.LoadAsset<Engine.Animation.AnimationClip>("animation/bob.clip")!;
        Assert.Equal((2f, true, "Top"), (bob.Length, bob.Loop, bob.Events[0].FunctionName));

        object? loaded = null;
        m_fixture.Load.LoadScene("Launch", data => loaded = data, false, false);
        // The callback has run before LoadScene returns; null here would mean that no result had
        // come.
        Assert.Equal(true, loaded);
        m_fixture.Frame();
        Assert.NotNull(Node.Find("LaunchRoot/Camera"));
    }
}
