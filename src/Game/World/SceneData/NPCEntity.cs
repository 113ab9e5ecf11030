using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The NPCs and vehicles of one scene with their paths, authored in the editor and read by the scripts.</summary>
public sealed class NPCEntity : DataAsset
{
    public List<NPCData> npcs = new();
    public List<NPCData> vehicles = new();
}
