using Engine.Physics;
using Engine.Scene;
using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>A trigger that tells the scripts which coin was picked up: the coin's node name and this trigger's kind.</summary>
public sealed class ColliderTrigger : Behaviour, ITriggerListener
{
    /// <summary>The tag of the coin items that the trigger reports.</summary>
    public const string CoinTag = "DaoJu_JinBi";

    public int triggerType;
    public LuaFunction? callback;

    public void Init(int triggerType, LuaFunction? callback)
    {
        this.triggerType = triggerType;
        if (!ReferenceEquals(this.callback, callback))
            this.callback?.Dispose();
        this.callback = callback;
    }

    public void OnTriggerEnter(TriggerContact contact)
    {
        if (callback is { IsAlive: true } && string.Equals(contact.OtherTag, CoinTag, StringComparison.Ordinal))
            callback.Call(contact.OtherNode.Name, triggerType);
    }

    protected override void OnDestroy()
    {
        callback?.Dispose();
        callback = null;
    }
}
