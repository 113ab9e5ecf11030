namespace Engine.Animation;

/// <summary>A named moment of a clip; passing it raises the playing component's event with this record.</summary>
public sealed record AnimationEvent(float Time, string FunctionName);
