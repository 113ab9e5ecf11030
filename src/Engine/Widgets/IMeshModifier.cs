namespace Engine.Widgets;

/// <summary>A behaviour beside a graphic that rewrites the graphic's geometry after it is built (shadows, outlines, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
