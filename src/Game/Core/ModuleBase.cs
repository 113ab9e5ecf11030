namespace Veltrane.GameFramework;

/// <summary>
/// Base of the modules: the default contract and one process-wide <see cref="Instance"/> per module type,
/// found in the registry by the type's full name on first use.
/// </summary>
public abstract class ModuleBase<T> : IModuleBase where T : class, IModuleBase
{
    private static T? s_instance;
    private static ModuleManager? s_instanceRegistry;

    protected string m_Name = string.Empty;
    protected bool m_bInit;

    /// <summary>The registered module of type <typeparamref name="T"/>; null (and asked again next time) when it is not registered.</summary>
    public static T? Instance
    {
        get
        {
            ModuleManager registry = ModuleManager.Instance;
            // A cached module belongs to the registry it came from; a new registry (tests) is asked again.
            if (s_instance is null || !ReferenceEquals(s_instanceRegistry, registry))
            {
                s_instance = registry.Get<T>();
                s_instanceRegistry = s_instance is null ? null : registry;
            }
            return s_instance;
        }
    }

    public virtual string GetName()
    {
        if (string.IsNullOrEmpty(m_Name))
            m_Name = GetType().FullName ?? GetType().Name;
        return m_Name;
    }

    public virtual bool IsInit() => m_bInit;

    public virtual void Init() => m_bInit = true;

    public virtual void UnInit() => m_bInit = false;

    public virtual void StartGame()
    {
    }

    public virtual void Update(float dt)
    {
    }

    public virtual void UpdateInLaunch(float dt)
    {
    }

    public virtual void Dispose()
    {
    }
}
