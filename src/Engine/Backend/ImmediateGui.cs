namespace Engine.Backend;

/// <summary>The immediate-mode drawing of the running host; null under the headless host, which draws nothing.</summary>
public static class ImmediateGui
{
    public static IImmediateGui? Current { get; internal set; }
}
