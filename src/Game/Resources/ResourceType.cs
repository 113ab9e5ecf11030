namespace Veltrane.GameFramework;

/// <summary>What downloaded or file bytes are turned into.</summary>
public enum ResourceType
{
    NONE = 0,
    TEXTURE = 1,
    SPRITE = 2,
}
