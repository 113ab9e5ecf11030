using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The field grid of one scene: its size, cell size and the field each cell belongs to.</summary>
public sealed class FieldGridConfig : DataAsset
{
    public float mapWidth;
    public float mapHeight;
    public float gridScale = 1f;
    public float gridWidth;
    public float gridHeight;
    public float width;
    public float height;
    public int row;
    public int column;
    public List<GridData> gridDatas = new();

    /// <summary>The field of the first cell with the id; 0 when no cell has it.</summary>
    public int GetFieldID(int id) => gridDatas.Find(grid => grid.ID == id)?.FieldID ?? 0;

    /// <summary>Appends the cell of an authoring block.</summary>
    public void AddGrid(FieldGridBlock block) =>
        gridDatas.Add(new GridData { ID = block.ID, FieldID = block.fieldID, Position = block.initPos });

    public sealed class GridData
    {
        public int ID;
        public int FieldID;
        public Vector3 Position;
    }
}
