using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using UITween;

namespace Veltrane.GameFramework;

// Animations and tweens, the sprite module, materials, render targets, the post-processing chain, and the mesh
// and fog builders of the world map. The members pick the target, convert arguments and skip what is absent; the
// work is done by the services they forward to.
public static partial class LuaHelper
{
    private const string FogColorProperty = "_MainColor";

    // ---- Animation and tweens ----

    public static void SetAnimatorTrigger(Animator? animator, string triggerName)
    {
        if (EngineObject.IsAlive(animator))
            animator!.SetTrigger(triggerName);
    }

    /// <summary>Removes every clip; the names are collected first, as removing changes the list being read.</summary>
    public static void ClearAnimationAllClip(ClipAnimation? animation)
    {
        if (!EngineObject.IsAlive(animation))
            return;
        string[] names = [.. animation!.States.Select(s => s.Name)];
        foreach (string name in names)
            animation.RemoveClip(name);
    }

    public static void SetAnimationSpeed(ClipAnimation? animation, float speed)
    {
        if (EngineObject.IsAlive(animation))
            SetClipSpeeds(animation!, speed);
    }

    /// <summary>
    /// Sets the speed of every clip animation, animator and particle system on the node and under it, inactive nodes
    /// included, one of each kind per node, in depth-first pre-order.
    /// </summary>
    public static void SetPlaySpeed(Node? node, float speed)
    {
        if (!EngineObject.IsAlive(node))
            return;
        var pending = new Stack<Transform>();
        pending.Push(node!.Transform);
        while (pending.Count > 0)
        {
            Transform current = pending.Pop();
            Node at = current.Node;
            if (at.GetBehaviour<ClipAnimation>() is { } animation)
                SetClipSpeeds(animation, speed);
            if (at.GetBehaviour<Animator>() is { } animator)
                animator.Speed = speed;
            if (at.GetBehaviour<ParticleSystem>() is { } particles)
                particles.Main.SimulationSpeed = speed;
            for (int i = current.ChildCount - 1; i >= 0; i--)
                pending.Push(current.GetChild(i));
        }
    }

    /// <summary>Moves the node along a smooth curve through the four control points, in the order given, in world space.</summary>
    public static Tweener MoveByPath(Node node, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float time) =>
        Tweens.MovePath(node.Transform, [p0, p1, p2, p3], time, PathType.CatmullRom);

    /// <summary>
    /// Tweens the node's local position to the target and reports the heading of the move about y in degrees:
    /// 360 straight ahead (+z), 90 to the right (+x), 180 behind, 270 to the left, measured in the parent's world frame.
    /// A move that does not leave its spot reports 360, as ahead.
    /// </summary>
    public static Tweener MoveLocal(Node node, float targetX, float targetY, float targetZ, float moveTime, out float rotateAngle)
    {
        Transform transform = node.Transform;
        Transform parent = transform.Parent ?? throw new ArgumentException($"'{node.Name}' has no parent to move in.", nameof(node));
        Vector3 local = transform.LocalPosition;
        Vector3 d = Vector3.Transform(new Vector3(targetX - local.X, 0f, targetZ - local.Z), parent.Rotation);
        rotateAngle = HeadingFromForward(d);
        return Tweens.MoveLocal(transform, new Vector3(targetX, targetY, targetZ), moveTime);
    }

    /// <summary>Plays the node's tween group forwards, without a completion callback; a node without a tween manager is left alone.</summary>
    public static void TweenManagerPlay(Node? node, int groupId) => TweenManagerOf(node)?.PlayForward(groupId, null);

    public static void TweenManagerPlayBack(Node? node, int groupId) => TweenManagerOf(node)?.PlayBackwards(groupId, null);

    public static void TweenManagerStop(Node? node, int groupId) => TweenManagerOf(node)?.Clean(groupId);

    public static void TweenManagerStopAll(Node? node) => TweenManagerOf(node)?.Clean();

    private static MatrixTweenManager? TweenManagerOf(Node? node) =>
        EngineObject.IsAlive(node) ? node!.GetBehaviour<MatrixTweenManager>() : null;

    private static float HeadingFromForward(Vector3 d)
    {
        float length = d.Length();
        if (length <= 0f || !float.IsFinite(length))
            return 360f;
        d /= length;
        float angle = MathF.Acos(Math.Clamp(d.Z, -1f, 1f)) * (180f / MathF.PI);
        // y of (0, 0, 1) x d is d.x: positive means a turn to the right.
        return d.X > 0f ? angle : 360f - angle;
    }

    private static void SetClipSpeeds(ClipAnimation animation, float speed)
    {
        foreach (AnimationState state in animation.States)
            state.Speed = speed;
    }

    // ---- Sprite module ----

    public static void InitSpriteSetting(SpriteAnimConfig? config, Mesh? mesh, bool enable) => SpriteModule.InitData(config, mesh, enable);

    public static bool ExistSprite(string key) => SpriteModule.ExistSprite(key);

    public static AnimSprite? CreateSprite(SpriteAnimData data) => SpriteModule.AddSprite(data) as AnimSprite;

    public static void DeleteSprite(AnimSprite? anim) => SpriteModule.RemoveSprite(anim);

    public static void ActiveGPUInstance(bool active) => SpriteModule.enableInstance = active;

    public static void CleanRenderAnimModule() => SpriteModule.Clean();

    public static void StartFlash(Node node) => SpriteControlOf(node).Flash();

    public static void StopFlash(Node node) => SpriteControlOf(node).Stop();

    public static void SetFlash(Node node, float c) => SpriteControlOf(node).SetAlpha(c);

    public static void ChangeAlpha(Node node, float a1, float a2, float time) => SpriteControlOf(node).ChangeAlpha(a1, a2, time);

    private static RenderAnimModule SpriteModule =>
        RenderAnimModule.Instance ?? throw new InvalidOperationException("The render-anim module is not registered.");

    // The node's colour control, or a new one that gathers the node's sprite renderers now.
    private static SpriteControl SpriteControlOf(Node node)
    {
        if (node.GetBehaviour<SpriteControl>() is { } control)
            return control;
        control = node.AddBehaviour<SpriteControl>();
        control.Init();
        return control;
    }

    // ---- Formation ----
    // Points come back as (x, y, 0); an index outside the formation's arrays ends the call with a script error.

    public static Vector3 GetSeatPosition(bool isAtk, int index) => FormationManager.Instance.GetSeatPosition(isAtk, index);

    public static Vector3 GetPrePosition(int index) => FormationManager.Instance.GetPrePosition(index);

    public static List<Vector2>? GetTeamItem(bool isAtk, string key, int count, out float scale, out float deadCount, out float deadPrecent) =>
        FormationManager.Instance.GetTeamItem(isAtk, key, count, out scale, out deadCount, out deadPrecent);

    public static List<FormationData.SummonActor>? GetSummonTeam(string key, bool isAtk) => FormationManager.Instance.GetSummonTeam(key, isAtk);

    public static Vector3 GetSummonPosition(bool isAtk, int index) => FormationManager.Instance.GetSummonPosition(isAtk, index);

    // ---- Rendering ----

    public static void SetMaterialFloat(Material? material, string propertyName, float value)
    {
        if (EngineObject.IsAlive(material))
            material!.SetFloat(propertyName, value);
    }

    public static void SetMaterialTexture(Material? material, string propertyName, Texture? texture)
    {
        if (EngineObject.IsAlive(material) && EngineObject.IsAlive(texture))
            material!.SetTexture(propertyName, texture);
    }

    public static void SetCameraClearFlags(Camera camera, int clearFlagsIndex) => camera.ClearFlags = (CameraClearFlags)clearFlagsIndex;

    /// <summary>A new target for the camera: single-channel 8-bit when the device draws into it, else single-channel float, else the default.</summary>
    public static RenderTarget CreateR8RenderTextureToCamera(Camera camera, int width, int height, int depth)
    {
        RenderTargetFormat format = RenderTarget.SupportsFormat(RenderTargetFormat.R8) ? RenderTargetFormat.R8
            : RenderTarget.SupportsFormat(RenderTargetFormat.RFloat) ? RenderTargetFormat.RFloat
            : RenderTargetFormat.Default;
        var target = new RenderTarget(width, height, depth, format);
        camera.TargetTexture = target;
        return target;
    }

    public static void ReleaseRenderTexture(RenderTarget? target)
    {
        if (EngineObject.IsAlive(target))
            target!.Release();
    }

    /// <summary>
    /// A new <paramref name="targetWidth"/> x <paramref name="targetHeight"/> texture in the source's format, with
    /// mipmaps; each pixel, from the bottom-left row, is the source's bilinear sample at its lower-left corner.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(targetWidth, targetHeight, source.Format, mipChain: true);
        var pixels = new Color[targetWidth * targetHeight];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = source.GetPixelBilinear((float)(i % targetWidth) / targetWidth, (float)(i / targetWidth) / targetHeight);
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    /// <summary>The post-processing resolution scale as a percentage: 75 draws the chain at 0.75 of the screen.</summary>
    public static void SetPostProcessResolutionScale(int scale) => PostProcessManager.SetResolutionScale(scale * 0.01f);

    /// <summary>Switches the chain's first pass of the named kind; another name, or no chain, changes nothing.</summary>
    public static void SetPostProcessState(string postName, bool isEnable)
    {
        Type? kind = postName switch
        {
            "OBSSSS" => typeof(OBSSSS),
            "OBFXAA3" => typeof(OBFXAA3),
            "OBBloom" => typeof(OBBloom),
            "OBFinal" => typeof(OBFinal),
            _ => null,
        };
        if (kind is not null && PostProcessManager.GetPostProcess(kind) is { } pass)
            pass.Enable = isEnable;
    }

    // ---- Meshes and fog ----

    public static Node GenerateNetMesh(float width, float height, Vector3[] points, Node? node) =>
        MeshHelper.GenerateNetMesh(width, height, [.. points], node);

    public static Node? GenerateAreaMesh(float size, Vector3[] points, Node? node, int step) =>
        MeshHelper.GenerateAreaMesh(size, [.. points], node, step);

    public static Node? GeneratePathMesh(float size, Vector3[] points, Node? node) =>
        MeshHelper.GeneratePathMesh(size, [.. points], node);

    /// <summary>Does nothing; scripts call it when they leave the map.</summary>
    public static void ResetFog(Node? node) { }

    /// <summary>A hole for the fog entry <paramref name="id"/>, on the fog texture and colour of the node's material; nothing for a missing entry.</summary>
    public static FogHole? CreateFogHole(Node node, SpriteFogConfig config, int id, bool isImme)
    {
        if (FogEntry(config, id) is not { } entry)
            return null;
        Material material = FogMaterial(node);
        return MeshHelper.CreateHole(FogTexture(material), material.GetColor(FogColorProperty), config, entry, isImme);
    }

    public static FogHole CreateFogHole(float width, float height, float borderSize, Vector3[] points, Node node, Vector2 center, float range1, float range2)
    {
        Material material = FogMaterial(node);
        List<Vector2> flat = [.. points.Select(p => new Vector2(p.X, p.Y))];
        return MeshHelper.CreateHole(FogTexture(material), material.GetColor(FogColorProperty), flat, center, new Vector2(width, height), borderSize, range1, range2);
    }

    public static FogHole CreateFogHole(float width, float height, float borderSize, Vector3[] points, Node node, float range1, float range2) =>
        CreateFogHole(width, height, borderSize, points, node, Vector2.Zero, range1, range2);

    public static void OptimizeFogHole(FogHole[] holes) => MeshHelper.OptimizeFogHole(holes);

    /// <summary>Clears every hole fully, in order, with one upload after the last; an empty array does nothing.</summary>
    public static void BatchCreateHole(FogHole[] holes) => MeshHelper.BatchCreateHole(holes);

    /// <summary>
    /// Whether the fog is cleared (alpha 0 or less) at normalised (x, y) of the node's fog texture; the pixel is
    /// clamped to the texture, so 1 is its far edge.
    /// </summary>
    public static bool DispelFog(Node node, float x, float y)
    {
        Texture2D texture = FogTexture(FogMaterial(node));
        int column = Math.Clamp((int)(texture.Width * x), 0, texture.Width - 1);
        int row = Math.Clamp((int)(texture.Height * y), 0, texture.Height - 1);
        return texture.GetPixel(column, row).A <= 0f;
    }

    /// <summary>The map point of the fog entry's centre, with z 1; (0, 0, 0) for a missing entry.</summary>
    public static Vector3 GetFogCenterPos(SpriteFogConfig config, int id, float width, float height) =>
        FogEntry(config, id) is { } entry
            ? new Vector3((entry.center.X - 0.5f) * width, (entry.center.Y - 0.5f) * height, 1f)
            : Vector3.Zero;

    private static SpriteFogConfig.SpriteFogData? FogEntry(SpriteFogConfig config, int id) =>
        config.GetFogData(id.ToString(CultureInfo.InvariantCulture));

    private static Material FogMaterial(Node node) =>
        node.GetBehaviour<MeshRenderer>()?.Material ?? throw new ArgumentException($"'{node.Name}' has no mesh renderer with a material.", nameof(node));

    private static Texture2D FogTexture(Material material) =>
        material.MainTexture as Texture2D ?? throw new ArgumentException($"The fog material '{material.Name}' has no readable main texture.");
}
