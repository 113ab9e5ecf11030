using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The stack of scenes that carry their own point lights: the newest registered scene is shown and the one it
/// covers hidden, and on the highest graphics tier the newest scene's first <see cref="POINT_COUNT_MAX"/> point
/// lights are handed to every shader through global values.
/// </summary>
public sealed class OBRenderMgr : Behaviour
{
    public const int POINT_COUNT_MAX = 3;
    public const string POINT_LIGHT_COUNT_NAME = "_POINT_LIGHT_COUNT";
    public const string POINT_LIGHT_POSITION_NAME = "_POINT_LIGHT_POSITION";
    public const string POINT_LIGHT_COLOR_NAME = "_POINT_LIGHT_COLOR";

    /// <summary>The manager made on demand, or null before the first use.</summary>
    public static OBRenderMgr? handle;

    public readonly List<OBRenderScene> SceneList = [];
    public Action<OBRenderMgr>? OnSceneChange;

    private OBRenderScene? lastScene;
    private Vector4[] positionList = new Vector4[POINT_COUNT_MAX];
    private Vector4[] colorList = new Vector4[POINT_COUNT_MAX];
    private int m_countId;
    private int m_positionId;
    private int m_colorId;

    /// <summary>The scene shown as the top of the stack, or null.</summary>
    public OBRenderScene? ShownScene => lastScene;

    public static void AddSceneLights(OBRenderScene scene) => Manager().AddLights(scene);

    public static void DeleteSceneLights(OBRenderScene scene) => Manager().DeleteLights(scene);

    /// <summary>With a manager, <paramref name="listener"/> replaces the stack listener and is told the current state at once.</summary>
    public static void GetSceneHandle(Action<OBRenderMgr> listener)
    {
        if (!IsAlive(handle)) return;
        handle!.OnSceneChange = listener;
        listener(handle);
    }

    protected override void OnEnable()
    {
        m_countId = Shader.PropertyToID(POINT_LIGHT_COUNT_NAME);
        m_positionId = Shader.PropertyToID(POINT_LIGHT_POSITION_NAME);
        m_colorId = Shader.PropertyToID(POINT_LIGHT_COLOR_NAME);
        positionList = new Vector4[POINT_COUNT_MAX];
        colorList = new Vector4[POINT_COUNT_MAX];
        Node.DontDestroyOnLoad(Node);
    }

    protected override void OnDisable()
    {
        SceneList.Clear();
        SceneChanged();
    }

    private static OBRenderMgr Manager()
    {
        if (!IsAlive(handle)) handle = new Node("OBRenderMgr").AddBehaviour<OBRenderMgr>();
        return handle!;
    }

    private void AddLights(OBRenderScene scene)
    {
        SceneList.Add(scene);
        SceneChanged();
    }

    private void DeleteLights(OBRenderScene scene)
    {
        SceneList.Remove(scene);
        SceneChanged();
    }

    private void SceneChanged()
    {
        OnSceneChange?.Invoke(this);
        if (SceneList.Count == 0)
        {
            Shader.SetGlobalInt(m_countId, 0);
            lastScene?.SetEnable(true);
            lastScene = null;
            return;
        }
        var top = SceneList[^1];
        if (lastScene?.ObjId != top.ObjId)
        {
            lastScene?.SetEnable(false);
            top.SetEnable(true);
            lastScene = top;
        }
        if (RenderQuality.ActiveTier == GraphicsTier.Tier3) SendLights(top);
    }

    /// <summary>Entries past the scene's light count keep what an earlier scene sent; the count tells shaders where to stop.</summary>
    private void SendLights(OBRenderScene scene)
    {
        int n = Math.Min(scene.PointLight.Count, POINT_COUNT_MAX);
        Shader.SetGlobalInt(m_countId, n);
        for (int i = 0; i < n; i++)
        {
            var light = scene.PointLight[i];
            positionList[i] = new Vector4(light.Transform.Position, light.Range);
            var c = light.Color * light.Intensity;
            colorList[i] = new Vector4(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f), c.A);
        }
        Shader.SetGlobalVectorArray(m_positionId, positionList);
        Shader.SetGlobalVectorArray(m_colorId, colorList);
    }

    internal static void ResetStatics() => handle = null;
}
