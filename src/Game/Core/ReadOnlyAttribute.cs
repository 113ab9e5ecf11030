namespace Veltrane.GameFramework;

/// <summary>Marks a serialised field as shown read-only by content tools; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
