/*
 * Lists the four primitive layouts, with Triangles as the zero default.
 */
namespace Engine.Rendering;

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}
