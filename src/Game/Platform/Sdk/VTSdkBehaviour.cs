using Engine.Scene;

namespace veltrane;

/// <summary>The behaviour on "VTSDKGO" that runs the SDK's queued answers once per frame.</summary>
public sealed class VTSdkBehaviour : Behaviour
{
    protected override void Update() => VTSdk.Instance.ExcuitMainThreadCallback();
}
