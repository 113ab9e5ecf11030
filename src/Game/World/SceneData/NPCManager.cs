using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Holds a scene's NPCs and vehicles, whether the editor shows them, and the texture it draws their paths with.</summary>
public sealed class NPCManager : Behaviour
{
    public TextAsset? dataFile;
    public NPCEntity? data;
    public bool isVisible = true;
    public Texture? tex;
}
