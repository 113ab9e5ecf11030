namespace Engine.Physics;

/// <summary>Implemented by behaviours that want to hear when another collider enters a trigger on their node.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(TriggerContact contact);
}
