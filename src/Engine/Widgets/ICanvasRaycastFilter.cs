using Engine.Rendering;
using System.Numerics;

namespace Engine.Widgets;

/// <summary>A behaviour beside (or above) a graphic that may refuse a pointer hit inside the graphic's rectangle.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
