/*
 * Draws one camera from start to finish: Render sets up and tidies, RenderStages does the drawing
 * in a fixed order, and Cull fills the lists that DrawItems later walks. Camera supplies the
 * targets, matrices, command buffers and callbacks, while RenderContext receives the binds, clears
 * and draws. The working lists come from a static pool and must go back empty. Failures in
 * callbacks, image effects and single draws are logged and the render goes on; other exceptions
 * leave Render once its finally block has tidied up.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// One camera's render: callbacks, culling, then the stages with their insertion points — clear, opaque
/// (front to back), sky, transparent (by queue, sorting order, then back to front), image effects.
/// </summary>
internal static class CameraRenderer
{
    // A camera may render another from its callbacks, so each render in progress takes its own lists.
    private static readonly Stack<DrawLists> s_spareLists = new();

    public static void Render(Camera camera, RenderContext context)
    {
        // Kept so that a nested render, started from a callback, hands Camera.Current back to the
        // camera that was being drawn.
        var previous = Camera.Current;
        Camera.SetCurrent(camera);
        var lists = s_spareLists.Count > 0 ? s_spareLists.Pop() : new DrawLists();
        // Filled through the ref parameter once BeginCamera has run, so the finally block ends the
        // camera scope even if a later stage throws, and skips it if the failure came earlier.
        RenderContext.CameraScope? outer = null;
        try
        {
            RenderStages(camera, context, lists, ref outer);
        }
        finally
        {
            if (outer is { } scope) context.EndCamera(scope);
            lists.Opaque.Clear();
            lists.Transparent.Clear();
            lists.Effects.Clear();
            lists.Buffers.Clear();
            s_spareLists.Push(lists);
            Camera.SetCurrent(previous);
        }
        // Reached only when the stages finished without throwing. By now the scope has ended and
        // Camera.Current is the previous camera again; the callbacks get this camera as their
        // argument.
        Guard(static c => c.RaiseAfterRender(), camera, "after-render callbacks");
    }

    private static void RenderStages(Camera camera, RenderContext context, DrawLists lists, ref RenderContext.CameraScope? outer)
    {
        var backend = context.Backend;
        // Comes before culling, so changes a callback makes to the camera or to the renderers
        // count in this same render.
        Guard(static c => c.RaiseBeforeCull(), camera, "before-cull callbacks");
        Cull(camera, lists);

        var (color, depth) = Targets(camera);
        var effects = lists.Effects;
        camera.CollectImageEffects(effects);
        RenderTarget? effectSource = null;
        if (effects.Count > 0)
        {
            // With image effects the scene is drawn off screen first, so the first effect has a
            // texture to read. It matches the full size of the colour target, not the pixel
            // rectangle, so PixelRect stays valid in it, and it carries its own depth.
            effectSource = RenderTargetPool.GetTemporary(color.Width, color.Height, 24, color.Format, name: "_CameraImage");
            color = effectSource;
            depth = effectSource;
        }

        // The camera's target is bound during the before-render callbacks, so what they draw lands under the image.
        outer = context.BeginCamera(camera, color, depth);
        if (backend.KeepsAnnotations) backend.Annotate($"camera {camera.Node.Name}");
        var binding = new TargetBinding(color, depth, camera.PixelRect);
        Matrix4x4 view = camera.WorldToCameraMatrix, projection = camera.ProjectionMatrix;
        context.SetTarget(binding);
        context.SetViewProjection(view, projection);
        Guard(static c => c.RaiseBeforeRender(), camera, "before-render callbacks");
        // A before-render callback may have bound another target; the record of the binding shows
        // whether it must be set again.
        if (context.Current != binding) context.SetTarget(binding);
        // Skybox and SolidColor clear colour too, so what the before-render callbacks drew here
        // can stay visible only with Depth or Nothing.
        Clear(camera, context);

        RunBuffers(camera, lists, CameraEvent.BeforeForwardOpaque, context, binding, view, projection);
        backend.Annotate("stage opaque");
        DrawItems(lists.Opaque, context, camera);
        RunBuffers(camera, lists, CameraEvent.AfterForwardOpaque, context, binding, view, projection);

        // Without a live sky material the background colour from the clear remains. The
        // AfterSkybox buffers run either way.
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { IsDestroyed: false } sky)
        {
            backend.Annotate("stage sky");
            context.DrawFullScreen(sky, 0);
        }
        RunBuffers(camera, lists, CameraEvent.AfterSkybox, context, binding, view, projection);

        RunBuffers(camera, lists, CameraEvent.BeforeForwardAlpha, context, binding, view, projection);
        backend.Annotate("stage transparent");
        DrawItems(lists.Transparent, context, camera);
        RunBuffers(camera, lists, CameraEvent.AfterForwardAlpha, context, binding, view, projection);

        RunBuffers(camera, lists, CameraEvent.BeforeImageEffects, context, binding, view, projection);
        if (effectSource is not null)
        {
            backend.Annotate("stage image effects");
            // Asked again because the local colour variable now names the temporary target.
            var (finalColor, _) = Targets(camera);
            ApplyEffects(effects, effectSource, finalColor, camera);
            RenderTargetPool.ReleaseTemporary(effectSource);
            // The scene's depth was in the temporary target just released, so this binding has
            // colour only.
            binding = new TargetBinding(finalColor, null, camera.PixelRect);
        }
        RunBuffers(camera, lists, CameraEvent.AfterImageEffects, context, binding, view, projection);
    }

    /// <summary>Colour and depth targets: the target texture, the separate buffers, or the frame target.</summary>
    private static (RenderTarget Color, RenderTarget? Depth) Targets(Camera camera)
    {
        // A live target texture wins, then a live colour buffer, then the frame target, which must
        // exist by then. A destroyed target counts as absent, and a target texture with no depth
        // bits gives null depth.
        if (EngineObject.IsAlive(camera.TargetTexture))
        {
            var target = camera.TargetTexture!;
            return (target, target.DepthBits > 0 ? target : null);
        }
        if (EngineObject.IsAlive(camera.TargetColorBuffer))
            return (camera.TargetColorBuffer!, EngineObject.IsAlive(camera.TargetDepthBuffer) ? camera.TargetDepthBuffer : null);
        var frame = RenderPipeline.FrameTarget!;
        return (frame, frame);
    }

    private static void Clear(Camera camera, RenderContext context)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                context.Clear(ClearFlags.All, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                context.Clear(ClearFlags.Depth | ClearFlags.Stencil, camera.BackgroundColor);
                break;
        }
    }

    private static void RunBuffers(Camera camera, DrawLists lists, CameraEvent evt, RenderContext context, TargetBinding binding, Matrix4x4 view, Matrix4x4 projection)
    {
        // With no buffers it returns early and leaves the current target and matrices untouched.
        var buffers = camera.BuffersAt(evt);
        if (buffers.Count == 0) return;
        if (context.Backend.KeepsAnnotations) context.Backend.Annotate($"event {evt}");
        var snapshot = lists.Buffers;
        snapshot.AddRange(buffers);
        foreach (var buffer in snapshot) context.Execute(buffer);
        snapshot.Clear();
        // Stages after an insertion point draw into the camera's target again, whatever the buffers bound.
        context.SetTarget(binding);
        context.SetViewProjection(view, projection);
    }

    private static void ApplyEffects(List<IImageEffect> effects, RenderTarget source, RenderTarget destination, Camera camera)
    {
        // Each effect reads the previous one's output. With three effects: source to A, A to B, B
        // to destination; A and B are released once read, while the source is left for the caller
        // to release.
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var next = last ? destination : RenderTargetPool.GetTemporary(source.Width, source.Height, 0, source.Format, name: "_ImageEffect");
            try
            {
                effects[i].OnRenderImage(current, next);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"image effect {effects[i].GetType().Name} of camera \"{camera.Node.Name}\"");
            }
            if (!ReferenceEquals(current, source)) RenderTargetPool.ReleaseTemporary(current);
            current = next;
        }
    }

    private static void Cull(Camera camera, DrawLists lists)
    {
        var frustum = Frustum.FromMatrix(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var eye = camera.Transform.Position;
        // One counter runs through renderers and then queued draws, so on a full tie renderers
        // come first.
        int sequence = 0;
        var renderers = Renderer.EnabledRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // The layer picks one bit of the mask: layer 3 tests 1 << 3 = 8, so a mask of 8 draws
            // that layer alone.
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << renderer.Node.Layer)) == 0) continue;
            var bounds = renderer.Bounds;
            if (!frustum.Intersects(bounds)) continue;
            lists.Add(new DrawItem(renderer.RenderQueue, SortingLayer.GetLayerValueFromName(renderer.SortingLayerName), renderer.SortingOrder, Vector3.DistanceSquared(eye, bounds.Center), sequence++, renderer, null));
        }
        var queued = Graphics.Queued;
        for (int i = 0; i < queued.Count; i++)
        {
            var draw = queued[i];
            if (!draw.VisibleTo(camera) || (!draw.IsInstanced && !frustum.Intersects(draw.Bounds))) continue;
            // Instanced draws skip the frustum test and get distance 0, so among equal keys they
            // sort first when opaque and last when transparent.
            lists.Add(new DrawItem(draw.Material.RenderQueue, SortingLayer.GetLayerValueFromName(SortingLayer.DefaultName), 0, Vector3.DistanceSquared(eye, draw.IsInstanced ? eye : draw.Bounds.Center), sequence++, null, draw));
        }
        lists.Opaque.Sort(s_compareOpaque);
        lists.Transparent.Sort(s_compareTransparent);
    }

    private static void DrawItems(List<DrawItem> items, RenderContext context, Camera camera)
    {
        foreach (var item in items)
        {
            try
            {
                if (item.Renderer is { } renderer)
                {
                    renderer.Draw(context, camera);
                    // Set only after Draw returned without throwing.
                    renderer.IsVisible = true;
                }
                else
                {
                    item.Queued!.Draw(context);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"drawing for camera \"{camera.Node.Name}\"");
            }
        }
    }

    // Static lambdas in, so a camera's render makes no delegate.
    private static void Guard(Action<Camera> action, Camera camera, string what)
    {
        try
        {
            action(camera);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{what} of camera \"{camera.Node.Name}\"");
        }
    }

    private static readonly Comparison<DrawItem> s_compareOpaque = DrawItem.CompareOpaque;
    private static readonly Comparison<DrawItem> s_compareTransparent = DrawItem.CompareTransparent;

    private sealed class DrawLists
    {
        public List<DrawItem> Opaque { get; } = [];
        public List<DrawItem> Transparent { get; } = [];
        public List<IImageEffect> Effects { get; } = [];

        /// <summary>The command buffers of one insertion point, copied so a buffer may change the camera's list.</summary>
        public List<CommandBuffer> Buffers { get; } = [];

        /// <summary>
        /// A queue equal to the limit still counts as opaque.
        /// </summary>
        public void Add(DrawItem item) => (item.Queue <= Shader.OpaqueQueueLimit ? Opaque : Transparent).Add(item);
    }

    /// <summary>
    /// Exactly one of Renderer and Queued is set. Distance is squared, which keeps the order
    /// without a square root.
    /// </summary>
    private readonly record struct DrawItem(int Queue, int Layer, int Order, float Distance, int Sequence, Renderer? Renderer, QueuedDraw? Queued)
    {
        public static int CompareOpaque(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Distance.CompareTo(b.Distance);
            // List.Sort is not stable, so the sequence number keeps ties in the same order from
            // frame to frame.
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }

        public static int CompareTransparent(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            // Operands are swapped to put the farthest first: 16 is drawn before 9, but only when
            // queue, layer and order are equal.
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
