/*
 * Times one carousel drag event against the same movement written straight to transforms and
 * canvas groups. Run builds two identical rows through MakeCarousel under one canvas: the first is
 * initialised, refreshed and stepped for a frame, then driven through OnDrag, while the second
 * only lends its panels to MoveDirectly. Measure.Compare runs both sides, and neither timed
 * delegate steps a frame, so the figures cover the calls alone.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Veltrane.Bench.UI;

/// <summary>
/// One drag step of a looping seven-panel carousel (every panel moved and given its scale and opacity, panels
/// leaving the view recycled with a data callback) against moving the same seven rect transforms and setting
/// the same scales and alphas directly, wrapping them round by hand.
/// </summary>
public static class CarouselBenchmark
{
    private const int Panels = 7;
    private const float Slot = 100f;
    private const float Step = -37f;
    private const double Target = 1.3;

    public static void Run(BenchOptions options)
    {
        string root = Directory.CreateTempSubdirectory("bench-carousel-").FullName;
        try
        {
            using var host = HeadlessHost.Create(new HostOptions { PackageFolder = root, DataFolder = Path.Combine(root, "data") });
            var canvas = new Node("Canvas");
            canvas.AddBehaviour<Canvas>();
            int filled = 0;
            var carousel = MakeCarousel(canvas, "carousel", out var panels);
            carousel.Init((_, _, _) => filled++);
            carousel.Refresh(panels, 0, 20);
            host.Step();
            // One event object serves every call, so the timed loop creates none and each OnDrag
            // receives the same delta of -37.
            var drag = new PointerEventData(null) { Delta = new Vector2(Step, 0f) };

            MakeCarousel(canvas, "direct", out var direct);
            var transforms = direct.Select(p => p.Transform).ToArray();
            // Index i must mean the same panel in both arrays, because MoveDirectly pairs them; a
            // group already on the node is reused.
            var groups = direct.Select(p => p.Node.GetBehaviour<CanvasGroup>() ?? p.Node.AddBehaviour<CanvasGroup>()).ToArray();
            // Centres start at 50, 150 and so on up to 650, measured from the row's left edge.
            for (int i = 0; i < Panels; i++) transforms[i].LocalPosition = new Vector3(Slot * (i + 0.5f), 0f, 0f);

            var result = Measure.Compare(options,
                n =>
                {
                    for (int i = 0; i < n; i++) carousel.OnDrag(drag);
                },
                n =>
                {
                    for (int i = 0; i < n; i++) MoveDirectly(transforms, groups);
                });
            if (filled == 0) throw new InvalidOperationException("the carousel recycled no panel");
            Measure.Report("carousel", result.Ours, "rect transforms moved directly", result.Peer, result.Ratio, Target);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its folder is
            // deleted here.
            Directory.Delete(root, recursive: true);
        }
    }

    private static UICrossGalleryScroll MakeCarousel(Node canvas, string name, out UICrossGalleryScrollItem[] panels)
    {
        var node = new Node(name);
        node.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(node);
        rect.SizeDelta = new Vector2(Panels * Slot, Slot);
        // With the pivot on the left edge, local x runs from 0 to 700 across the row, which
        // MoveDirectly's centre of 350 relies on.
        rect.Pivot = new Vector2(0f, 0.5f);
        var carousel = node.AddBehaviour<UICrossGalleryScroll>();
        carousel.Loop = true;
        carousel.ScrollShowCount = Panels;
        panels = new UICrossGalleryScrollItem[Panels];
        for (int i = 0; i < Panels; i++)
        {
            var panel = new Node($"{name} panel {i}");
            panel.Transform.SetParent(node.Transform, false);
            RectTransform.Of(panel).SizeDelta = new Vector2(Slot, Slot);
            panels[i] = panel.AddBehaviour<UICrossGalleryScrollItem>();
        }
        return carousel;
    }

    // The carousel's own arithmetic, without its lists: move, wrap a panel that left the row, scale and fade by distance.
    private static void MoveDirectly(Transform[] transforms, CanvasGroup[] groups)
    {
        const float centre = Panels * Slot * 0.5f;
        for (int i = 0; i < transforms.Length; i++)
        {
            var position = transforms[i].LocalPosition;
            position.X += Step;
            // The limit works out at x below -53. The first panel goes 50, 13, -24, -61 and then
            // wraps to 639. Only the left side is tested, so Step must stay negative.
            if (position.X - centre < -(centre + Slot * 0.5f + 3f)) position.X += Panels * Slot;
            transforms[i].LocalPosition = position;
            // Distance is counted in slots: a panel at 350 gets scale and alpha 1, one at 50 is
            // three slots away and gets 0.4.
            float slots = MathF.Abs(position.X - centre) / Slot;
            transforms[i].LocalScale = new Vector3(Math.Clamp(1f - slots * 0.2f, 0f, 1f));
            groups[i].Alpha = Math.Clamp(1f - slots * 0.2f, 0f, 1f);
        }
    }
}
