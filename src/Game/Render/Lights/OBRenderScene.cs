using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// A scene root with point lights of its own: at its first frame it registers with <see cref="OBRenderMgr"/> when
/// it has lights lighting <see cref="LightMask"/>, and leaves the stack when destroyed.
/// </summary>
public sealed class OBRenderScene : Behaviour
{
    /// <summary>Layers whose lights count; with an empty mask no light qualifies.</summary>
    public int LightMask;

    public readonly List<Light> PointLight = [];
    public int ObjId;
    public string SceneName = "";

    private bool destroyed;

    /// <summary>Shows or hides the scene's node; a destroyed scene stays as it is.</summary>
    public void SetEnable(bool enable)
    {
        if (!destroyed) Node.SetActive(enable);
    }

    protected override void Start()
    {
        SceneName = Node.Scene.Name;
        foreach (var light in Node.GetBehavioursInChildren<Light>())
            if (light.Enabled && light.Type == LightType.Point && (light.CullingMask & LightMask) != 0) PointLight.Add(light);
        if (PointLight.Count > 0)
        {
            ObjId = Node.InstanceId;
            OBRenderMgr.AddSceneLights(this);
        }
        Debuger.Log($"OBRenderScene {Transform.Root.Node.Name}: {PointLight.Count} point lights");
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (ObjId != 0) OBRenderMgr.DeleteSceneLights(this);
        Debuger.Log($"OBRenderScene {Transform.Root.Node.Name} destroyed: {PointLight.Count} point lights");
    }
}
