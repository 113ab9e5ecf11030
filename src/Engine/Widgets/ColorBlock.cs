using Engine.Assets;
using Engine.Mathematics;
namespace Engine.Widgets;

/// <summary>The tints of a selectable's colour transition, per state, and how long the fade between them takes.</summary>
public sealed record ColorBlock
{
    [field: SerializeField] public Color NormalColor { get; init; } = Color.White;
    [field: SerializeField] public Color HighlightedColor { get; init; } = new(0.96f, 0.96f, 0.96f, 1f);
    [field: SerializeField] public Color PressedColor { get; init; } = new(0.78f, 0.78f, 0.78f, 1f);
    [field: SerializeField] public Color SelectedColor { get; init; } = new(0.96f, 0.96f, 0.96f, 1f);
    [field: SerializeField] public Color DisabledColor { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    [field: SerializeField] public float ColorMultiplier { get; init; } = 1f;
    [field: SerializeField] public float FadeDuration { get; init; } = 0.1f;

    public static ColorBlock Default { get; } = new();
}
