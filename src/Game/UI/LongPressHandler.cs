using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>A long-press callback: the listener node's transform, then seconds on the game clock (held time, or time since the last tick).</summary>
public delegate void LongPressHandler(Transform trans, float time);
