using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The formation editor's behaviour: in an authoring scene it holds the asset being edited, whose items and summon
/// teams it copies with <see cref="FormationData.FormationItem.CopyFrom"/> and <see cref="FormationData.SummonTeam.CopyFrom"/>.
/// It does nothing while the game runs.
/// </summary>
public sealed class FormationUtil : Behaviour
{
    public FormationData? data;
}
