namespace Veltrane.GameFramework;

/// <summary>A view's behaviour type and its panel path under "ui/panel/" (without the template extension).</summary>
public readonly record struct ViewInfo(Type ClassType, string PaneName);
