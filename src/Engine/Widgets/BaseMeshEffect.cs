using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Base of mesh effects: enabling, disabling or changing one makes its graphic rebuild.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    protected Graphic? Graphic => Node.GetBehaviour<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    protected void Refresh() => Graphic?.SetVerticesDirty();
}
