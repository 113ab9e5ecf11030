/*
 * Selects how Texture.Wrap brings coordinates inside; for size 4, index 5 becomes 1, 3 or 2 in
 * member order.
 */
namespace Engine.Rendering;

public enum WrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
