using System.Numerics;
using Engine.Assets;
using System.Text.Json.Serialization;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The path graph of a scene: points joined by lines, grouped by field and area. Authoring data only.</summary>
public sealed class PathGridConfig : DataAsset
{
    public List<PathPoint> Points = new();

    public sealed class PathPoint
    {
        public int id;
        public Vector3 point;
        public float angle;
        public List<PathLine> lines = new();
        public int fieldID;
        public int areaID;

        public void AddLine() => lines.Add(new PathLine());
    }

    public sealed class PathLine
    {
        public PathPoint? target;
        public int part;
        public int areaID;

        /// <summary>The node the editor drew the line to; it lives in the editor's scene, not in the asset.</summary>
        [JsonIgnore]
        public Node? targetObject;
    }
}
