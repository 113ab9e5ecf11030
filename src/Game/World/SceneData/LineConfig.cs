using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Point lines of one scene (walking routes of story NPCs), authored in the editor and read by the scripts.</summary>
public sealed class LineConfig : DataAsset
{
    public List<LineData> lineList = new();

    /// <summary>The first line with the id, or null.</summary>
    public LineData? GetLineData(int id) => lineList.Find(line => line.id == id);

    public sealed class LineData
    {
        public int id;
        public string? name;
        public int plotId;
        public int npcId;
        public List<Vector3> lines = new();

        /// <summary>Takes the other line's name, plot, NPC and a copy of its points, keeping this line's id; a missing line changes nothing.</summary>
        public void Paste(LineData? data)
        {
            if (data is null)
                return;
            name = data.name;
            plotId = data.plotId;
            npcId = data.npcId;
            lines = new List<Vector3>(data.lines);
        }
    }
}
