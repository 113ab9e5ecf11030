namespace Veltrane.GameFramework;

/// <summary>A job or main-thread action of <see cref="Loom"/>; it receives its own parameter record.</summary>
public delegate void LoomCallBack(LoomBase para);

/// <summary>The parameter record of a <see cref="Loom"/> job or action; callers derive from it to carry their data.</summary>
public class LoomBase
{
    public LoomCallBack? mAction;
}
