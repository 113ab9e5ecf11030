using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Pressed scale: while the pointer is down on the text it shows at <see cref="m_TweenScale"/>.</summary>
public partial class TextEx
{
    private void RegisterPressedScale()
    {
        ClickListenerOnlyClick.AddPointerDown(this, OnPressedDown);
        ClickListenerOnlyClick.AddPointerUp(this, OnPressedUp);
    }

    private void OnPressedDown(Transform trans, PointerEventData eventData) => Transform.LocalScale = new Vector3(m_TweenScale.X, m_TweenScale.Y, 0f);

    private void OnPressedUp(Transform trans, PointerEventData eventData) => Transform.LocalScale = Vector3.One;
}
