using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>The scene anchors and switches of the entry node, set when the entry scene is built.</summary>
public sealed class GameData
{
    public Node? Root;
    public Node? RootAudio;
    public Node? ModelRoot;
    public Canvas? MainUI;
    public CanvasScaler? MainUIScaler;
    public RectTransform? MainUIRoot;
    public Node? RootCache;
    public Camera? UICamera;
    public RectTransform? ShareUIRoot;
    public bool NeverSleep;
    public bool ManualGC;
    public bool IsTestIphoneX;
    public bool UseTexturePacker = true;
    public Debuger.Level LogLevel = Debuger.Level.LOG;
    public bool DumpEnable = true;
    public bool ErrorPanelEnable;
    public bool LuaDebugEnable;
    public bool GuideEnable;
    public bool PayEnable = true;

    /// <summary>The platform SDK is always present; it makes the registry register the SDK module.</summary>
    public bool SDKEnable => true;
}
