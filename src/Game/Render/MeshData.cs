using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

public static partial class MeshHelper
{
    /// <summary>A mesh under construction: vertices, colours and uvs added quad by quad, triangles relative to the current quad.</summary>
    internal sealed class MeshData
    {
        /// <summary>Vertices added to the current quad.</summary>
        public int vertCount;

        /// <summary>Half-width of a ribbon or band.</summary>
        public float size;
        public float width;
        public float height;
        public Vector3 start;

        /// <summary>Total length of a path.</summary>
        public float meshLength;
        public List<Vector3> vertices = new();
        public List<Color> colors = new();
        public List<int> triangles = new();
        public List<Vector2> uvs = new();

        public MeshData(float size, Vector3 start)
        {
            this.size = size;
            this.start = start;
        }

        public MeshData(float width, float height)
        {
            this.width = width;
            this.height = height;
        }

        public void AddVert(Vector3 vertex, Color color, Vector2 uv)
        {
            vertices.Add(vertex);
            colors.Add(color);
            uvs.Add(uv);
            vertCount++;
        }

        /// <summary>Indices relative to the current quad's first vertex.</summary>
        public void AddTriangle(int first, int second, int third)
        {
            int origin = vertices.Count - vertCount;
            triangles.Add(origin + first);
            triangles.Add(origin + second);
            triangles.Add(origin + third);
        }

        public void AddVertices(Vector3 vertex) => vertices.Add(vertex);

        public void AddColor(Color color) => colors.Add(color);

        public void AddUV(Vector2 uv) => uvs.Add(uv);

        public void ResetVertCount() => vertCount = 0;

        /// <summary>A new mesh, or <paramref name="mesh"/> cleared, holding the lists.</summary>
        public Mesh CreateMesh(Mesh? mesh)
        {
            mesh ??= new Mesh();
            mesh.Clear();
            mesh.SetVertices(vertices.ToArray());
            mesh.SetTriangles(triangles.ToArray(), 0);
            mesh.SetColors(colors.ToArray());
            mesh.SetUVs(0, uvs.ToArray());
            return mesh;
        }

        /// <summary>The two triangles of a ribbon or band quad: left, right, far left, far right.</summary>
        internal void AddQuadTriangles()
        {
            AddTriangle(0, 2, 1);
            AddTriangle(1, 2, 3);
        }
    }
}
