using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// Shows a template of the packaged content with <c>--show TEMPLATE</c>: the template, by asset path or short name,
/// is read from the package's bundles and instantiated under a screen-overlay canvas at the 1334x750 design size,
/// with an event system and a <see cref="WidgetEventLog"/>, in the language of the player's preference. The content
/// modules the image and text controls use in the game are initialised first, so sprites named at run time (a
/// text's emoji) come from their atlases.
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
        InitContentModules();
        // The game reads the language at start-up, which a shown template skips; its mirroring behaviours need it.
        GameConfig.ReadLanguagePreference();
        template.Instantiate(canvasNode.Transform);
        canvasNode.AddBehaviour<WidgetEventLog>();
    }

    /// <summary>
    /// Initialises the content modules as the game does once its launch is done: the asset index, the loader over
    /// the package's bundles, and the atlas module. The atlas module hands the image and text controls the packed
    /// sprites' paddings, polygon flags and the emoji configuration, and loads an atlas when a control names one
    /// of its sprites (a text's emoji child names its first emoji).
    /// </summary>
    private static void InitContentModules() =>
        ModuleManager.Instance.InitAgain(AssetModule.Instance, LoadModule.Instance, AtlasModule.Instance);
}
