namespace Engine.Animation;

/// <summary>
/// A curve of a clip and what it drives: a property of the node at <see cref="Path"/> below the animated node ("" for
/// that node itself); for <see cref="ClipProperty.BehaviourFloat"/>, the behaviour field it writes.
/// </summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve, BehaviourField? Field = null);
