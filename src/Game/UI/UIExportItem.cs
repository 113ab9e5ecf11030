using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>A tag on template nodes, read by the tools that export a view's items; it has no state and does nothing.</summary>
public sealed class UIExportItem : Behaviour;
