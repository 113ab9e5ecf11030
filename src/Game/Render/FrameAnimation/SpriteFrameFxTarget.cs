using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Turns the effects attached to a frame-animated object to the angle its facing sector asks for.</summary>
public sealed class SpriteFrameFxTarget : Behaviour
{
    public sealed class FxConfig
    {
        /// <summary>The effect's node.</summary>
        public Transform? transform;

        /// <summary>The effect's angle about z in degrees, one per facing sector.</summary>
        public float[]? offsetAngles;
    }

    public FxConfig[] fxConfigs = [];
    public int configIndex;

    public void SetFixConfigIndex(int index)
    {
        configIndex = index;
        UpdateFix();
    }

    // Configs without an angle for this sector keep their rotation.
    private void UpdateFix()
    {
        foreach (FxConfig config in fxConfigs)
        {
            if (config.transform is { } target && config.offsetAngles is { } angles && configIndex >= 0 && configIndex < angles.Length)
                target.LocalEulerAngles = new Vector3(0f, 0f, angles[configIndex]);
        }
    }
}
