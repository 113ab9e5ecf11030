using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Gives one mesh renderer one colour property when created, through a property block that all setters share;
/// the block keeps every key set so far, so a renderer takes the other setters' keys too.
/// </summary>
public sealed class ColorPropertySetter : Behaviour
{
    private static MaterialPropertyBlock? s_sharedPropertyBlock;

    public MeshRenderer? meshRenderer;
    public string colorKey = "_Color";
    public Color color = Color.White;

    public static MaterialPropertyBlock sharedPropertyBlock => s_sharedPropertyBlock ??= new MaterialPropertyBlock();

    public void UpdateColor()
    {
        if (!IsAlive(meshRenderer)) return;
        sharedPropertyBlock.SetColor(colorKey, color);
        meshRenderer!.SetPropertyBlock(sharedPropertyBlock);
    }

    protected override void Awake() => UpdateColor();
}
