using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Text setting shared by the launch screens, whose labels may be missing from a template.</summary>
internal static class LaunchLabels
{
    /// <summary>Shows <paramref name="text"/> (nothing for null) on the label, when the label exists.</summary>
    public static void Set(Text? label, string? text)
    {
        if (EngineObject.IsAlive(label))
            label!.TextValue = text ?? string.Empty;
    }
}
