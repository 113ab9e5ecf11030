using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// Shows a template of the packaged content with <c>--show TEMPLATE</c>: the template, by asset path or short name,
/// is read from the package's bundles and instantiated under a screen-overlay canvas at the 1334x750 design size,
/// with an event system and a <see cref="WidgetEventLog"/>, in the language of the player's preference. The image
/// and text controls get the tables the atlas module hands them in the game: the packed sprites' paddings and
/// polygon flags and the emoji configuration.
/// </summary>
public static class SampleTemplates
{
    /// <summary>Short names of the sample content's templates.</summary>
    private static readonly Dictionary<string, string> s_shortNames = new(StringComparer.Ordinal)
    {
        ["behaviours"] = "ui/prefabs/behaviours_panel.tpl",
        ["interface"] = "ui/prefabs/interface_panel.tpl",
        ["text"] = "ui/prefabs/text_panel.tpl",
    };

    public static IEnumerable<string> Names => s_shortNames.Keys;

    /// <summary>The asset path a short name stands for; anything else is taken as a path.</summary>
    public static string PathOf(string nameOrPath) =>
        s_shortNames.TryGetValue(nameOrPath, out string? path) ? path : nameOrPath.ToLowerInvariant();

    public static SceneDefinition Scene(string nameOrPath)
    {
        string path = PathOf(nameOrPath);
        return new SceneDefinition(path, _ => Build(path));
    }

    private static void Build(string path)
    {
        var canvasNode = new Node("Canvas");
        canvasNode.AddBehaviour<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasNode.AddBehaviour<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvasNode.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();

        if (PackagedContent.Load<TemplateAsset>(path) is not { } template)
        {
            EngineLog.Error($"--show: no packaged bundle holds the template \"{path}\"; known short names: {string.Join(", ", Names)}");
            // The name can only be checked once the package is open, so the refusal ends the run here.
            Environment.ExitCode = 2;
            Application.Quit();
            return;
        }
        InstallInterfaceTables();
        // The game reads the language at start-up, which a shown template skips; its mirroring behaviours need it.
        GameConfig.ReadLanguagePreference();
        template.Instantiate(canvasNode.Transform);
        canvasNode.AddBehaviour<WidgetEventLog>();
    }

    private static void InstallInterfaceTables()
    {
        if (PackagedContent.Load<PaddingData>(AtlasModule.PaddingDataPath) is { } padding)
        {
            var paddings = new Dictionary<string, System.Numerics.Vector4>(StringComparer.Ordinal);
            var isPoly = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var atlas in padding.atlas ?? [])
            foreach (var sprite in atlas.sprites ?? [])
            {
                paddings[sprite.name] = sprite.padding;
                isPoly[sprite.name] = atlas.isPoly;
            }
            ImageEx.SetPaddingConfig(paddings);
            ImageEx.SetIsPolyConfig(isPoly);
        }
        if (PackagedContent.Load<EmojiConfig>(AssetDefine.EMOJI_PADDING.ToLowerInvariant()) is { } emoji)
        {
            TextEx.InitEmjDic(emoji);
            EmojiImage.InitEmjDic(emoji);
        }
    }
}
