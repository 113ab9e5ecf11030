using Engine.Physics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Plays a cue when a collider whose node carries <see cref="targetTag"/> enters a trigger on this node and the condition holds.</summary>
public sealed class SoundTrigger : Behaviour, ITriggerListener
{
    public string targetTag = string.Empty;
    public string sound = string.Empty;
    public Sound_Trigger_Condition condition;
    public float conditionValue;

    public void OnTriggerEnter(TriggerContact contact)
    {
        if (contact.OtherTag != targetTag || !ConditionHolds())
            return;
        SoundModule.Instance?.Play(sound);
    }

    private bool ConditionHolds() => condition switch
    {
        Sound_Trigger_Condition.NONE => true,
        Sound_Trigger_Condition.Z_GREATER => Transform.Position.Z >= conditionValue,
        _ => false,
    };
}
