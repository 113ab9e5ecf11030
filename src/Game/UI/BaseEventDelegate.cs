using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>A pointer listener's callback: the listener node's transform, then the event record the event system delivered.</summary>
public delegate void BaseEventDelegate(Transform trans, PointerEventData eventData);
