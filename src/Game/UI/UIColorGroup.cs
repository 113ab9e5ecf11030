using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>One colour on every graphic of its node and the nodes below, found when it is created; white again while it is disabled.</summary>
public class UIColorGroup : Behaviour
{
    private List<Graphic> m_Graphics = [];
    public Color m_Color = Color.White;

    public void SetColor(Color color)
    {
        m_Color = color;
        if (IsActiveAndEnabled) Apply(color);
    }

    public void SetColor(float r, float g, float b, float a) => SetColor(new Color(r, g, b, a));

    public void SetWhiteColor() => SetColor(Color.White);

    protected override void Awake() => m_Graphics = Node.GetBehavioursInChildren<Graphic>(includeInactive: true);

    protected override void OnEnable() => Apply(m_Color);

    protected override void OnDisable() => Apply(Color.White);

    private void Apply(Color color)
    {
        foreach (var graphic in m_Graphics)
            if (IsAlive(graphic)) graphic.Color = color;
    }
}
