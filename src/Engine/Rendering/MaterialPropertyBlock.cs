namespace Engine.Rendering;

/// <summary>
/// Values for one draw (or one renderer) that override the material's without copying it; also carries the
/// per-instance arrays of instanced draws.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderPropertySheet
{
}
