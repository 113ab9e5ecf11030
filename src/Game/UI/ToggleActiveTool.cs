using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Switches two groups of nodes on and off against each other: one group active means the other inactive.</summary>
public class ToggleActiveTool : Behaviour
{
    public bool isStartActiveGroup1 = true;
    public bool isNeedDoOnAwake = true;
    public bool isNeedDoOnEnable;
    public List<Node?> group1 = [];
    public List<Node?> group2 = [];
    public bool isActiveGroup1 = true;

    /// <summary>Group 1 active as given, group 2 the opposite.</summary>
    public void SetToggleActiveState(bool isActiveGroup1)
    {
        SetActive(group1, isActiveGroup1);
        SetActive(group2, !isActiveGroup1);
        this.isActiveGroup1 = isActiveGroup1;
    }

    public void ToggleActive() => SetToggleActiveState(!isActiveGroup1);

    public void SetAllSameActiveState(bool isActive)
    {
        SetActive(group1, isActive);
        SetActive(group2, isActive);
    }

    protected override void Awake()
    {
        if (isNeedDoOnAwake) SetToggleActiveState(isStartActiveGroup1);
    }

    protected override void OnEnable()
    {
        if (isNeedDoOnEnable) SetToggleActiveState(isStartActiveGroup1);
    }

    private static void SetActive(List<Node?>? nodes, bool active)
    {
        foreach (var node in nodes ?? [])
            if (IsAlive(node)) node!.SetActive(active);
    }
}
