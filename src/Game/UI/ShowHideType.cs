namespace Veltrane.GameFramework;

/// <summary>How an interface behaviour shows and hides a node.</summary>
public enum ShowHideType
{
    /// <summary>By the node's active state.</summary>
    SetActive = 1,

    /// <summary>By local scale one or zero, the node staying active.</summary>
    Scale = 2,
}
