using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>
/// A light source described on a node: kind, colour, intensity, range and the layers it lights. The built-in
/// shaders are unlit; code that lights its own shaders reads the enabled lights (<see cref="All"/>) and hands
/// them over as global shader values.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_enabled = [];

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Layers lit: bit n for layer n; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Enabled lights on active nodes, in enabling order.</summary>
    public static IReadOnlyList<Light> All => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void Reset() => s_enabled.Clear();
}
