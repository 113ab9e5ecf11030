using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Reports a finished drag to the script: its length in screen pixels from the press and its angle in degrees (-180 to 180, 0 to the right, counter-clockwise).</summary>
public class InteractiveSlide : Behaviour, IDragHandler, IEndDragHandler
{
    public delegate void SlideEndHandler(float distance, float angle);

    [NonSerialized] public SlideEndHandler? onSlideEnd;

    /// <summary>True between a drag step and the end of the drag.</summary>
    public bool isDrag;

    public void OnDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        Vector2 from = eventData.PressPosition, to = eventData.Position;
        float angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);
        onSlideEnd?.Invoke(Vector2.Distance(from, to), angle);
        isDrag = false;
    }
}
