using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Desktop.Samples;

/// <summary>
/// The animation check, drawn by the orthographic camera of <see cref="RenderSample"/> (half-height 3.6 units,
/// centred on the origin, the same background):
/// <list type="bullet">
/// <item>the sample content's figure ("animation/figure.skel") as a world skeleton at <see cref="WorldFigure"/>
/// playing "idle": dark red legs, a blue torso and an orange head, 1.9 units tall (100 skeleton units a unit);</item>
/// <item>the same figure as an interface graphic playing "wave", its origin <see cref="WidgetOffset"/> pixels from
/// the centre of a screen-overlay canvas (one pixel a skeleton unit);</item>
/// <item>a particle system at <see cref="Emitter"/> sending yellow squares upwards.</item>
/// </list>
/// It logs <see cref="RenderSample.ReadyMessage"/> once drawn a few frames.
/// </summary>
public static class SkeletonSample
{
    public const string SceneName = "skeleton";
    public const string FigurePath = "animation/figure.skel";
    public static readonly Vector2 WorldFigure = new(-3f, -1.5f);
    public static readonly Vector2 WidgetOffset = new(0f, -120f);
    public static readonly Vector2 Emitter = new(3f, -1.5f);
    public static readonly Color ParticleColor = new(1f, 0.9f, 0.1f, 1f);

    public static void Build(Scene scene)
    {
        RenderSample.AddMainCamera();

        if (PackagedContent.Load<SkeletonData>(FigurePath) is not { } figure)
        {
            EngineLog.Error($"--show-scene {SceneName}: no packaged bundle holds \"{FigurePath}\"");
            Environment.ExitCode = 2;
            Application.Quit();
            return;
        }

        var world = new Node("WorldFigure");
        world.Transform.Position = new Vector3(WorldFigure, 0f);
        var skeleton = world.AddBehaviour<SkeletonAnimation>();
        skeleton.StartingAnimation = "idle";
        skeleton.SkeletonDataAsset = figure;

        var canvasNode = new Node("Canvas");
        canvasNode.AddBehaviour<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var widget = new Node("FigureGraphic");
        widget.Transform.SetParent(canvasNode.Transform, false);
        RectTransform.Of(widget).AnchoredPosition = WidgetOffset;
        var graphic = widget.AddBehaviour<SkeletonGraphic>();
        graphic.StartingAnimation = "wave";
        graphic.SkeletonData = figure;

        var emitter = new Node("Particles");
        emitter.Transform.Position = new Vector3(Emitter, 0f);
        var particles = emitter.AddBehaviour<ParticleSystem>();
        particles.Seed = 7;
        particles.EmissionRate = 40f;
        particles.ShapeAngle = 20f;
        particles.Main.StartColor = ParticleColor;
        particles.Main.StartSize = 0.25f;
        particles.Main.StartLifetime = 1.5f;
        particles.Main.StartSpeed = 1.2f;
    }
}
