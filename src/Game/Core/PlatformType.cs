/*
 * Names the platforms by number.
 */
namespace Veltrane.GameFramework;

public enum PlatformType
{
    iOS = 1,
    Android = 2,
    PC = 3,
    /// <summary>
    /// Equals PC, so no comparison separates them.
    /// </summary>
    Editor = 3,
}
