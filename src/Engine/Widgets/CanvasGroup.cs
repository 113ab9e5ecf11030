using Engine.Assets;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Fades and blocks a whole subtree: its alpha multiplies every graphic below, and it can turn off interaction and pointer hits.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == m_alpha) return;
            m_alpha = value;
            MarkGraphicsBelow();
        }
    }

    [field: SerializeField] public bool Interactable { get; set; } = true;
    [field: SerializeField] public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk up: groups above this one do not apply below it.</summary>
    [field: SerializeField]
    public bool IgnoreParentGroups
    {
        get;
        set
        {
            if (value == field) return;
            field = value;
            MarkGraphicsBelow();
        }
    }

    /// <summary>The product of the alphas of the active groups at and above a node.</summary>
    public static float AlphaAt(Transform transform) => Walk(transform, 1f, static (g, a) => a * g.m_alpha);

    public static bool InteractableAt(Transform transform) => Walk(transform, true, static (g, v) => v && g.Interactable);

    public static bool BlocksRaycastsAt(Transform transform) => Walk(transform, true, static (g, v) => v && g.BlocksRaycasts);

    protected override void OnEnable() => MarkGraphicsBelow();

    protected override void OnDisable() => MarkGraphicsBelow();

    /// <summary>The group fades the canvas it sits in and also every canvas whose root lies below it.</summary>
    private void MarkGraphicsBelow()
    {
        Transform.MarkSubtreeChanged();
        foreach (var root in Canvas.Roots)
            if (root.Transform != Transform && root.Transform.IsChildOf(Transform)) root.MarkDirty();
    }

    private static T Walk<T>(Transform transform, T seed, Func<CanvasGroup, T, T> combine)
    {
        T value = seed;
        for (var t = transform; t is not null; t = t.Parent)
        {
            var behaviours = t.Node.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
                value = combine(group, value);
                if (group.IgnoreParentGroups) return value;
            }
        }
        return value;
    }
}
