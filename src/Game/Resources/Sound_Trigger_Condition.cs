/*
 * Chooses SoundTrigger's test; Z_GREATER also passes when Z equals conditionValue.
 */
namespace Veltrane.GameFramework;

public enum Sound_Trigger_Condition
{
    NONE = 0,
    Z_GREATER = 1,
}
