/*
 * Turns changes of node activation and of the Enabled flag into ordered lifecycle callbacks.
 * AttachTo must come first: it sets the node, registers with SceneGraph and, on an active node,
 * enters OnNodeActivationChanged, which awakens once and then enables. Enable and Disable are
 * guarded by IsActiveAndEnabled, so their callbacks alternate however they are reached. Callbacks
 * go through Invoke, which logs exceptions, and both ways of destroying end in Teardown.
 */
using System.Collections;

namespace Engine.Scene;

/// <summary>
/// Per-node logic. The engine calls, in this order over a life: <see cref="Awake"/> when the node first becomes active,
/// <see cref="OnEnable"/>, <see cref="Start"/> before the first frame step, then each frame <see cref="FixedUpdate"/>,
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// A failing callback is logged and does not stop the others.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private Node? m_node;
    private bool m_enabled = true;

    protected Behaviour() : base(string.Empty)
    {
    }

    public Node Node
    {
        get
        {
            ThrowIfDestroyed();
            return m_node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node; add it with Node.AddBehaviour.");
        }
    }

    public Transform Transform => Node.Transform;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            ThrowIfDestroyed();
            if (m_enabled == value)
                return;
            m_enabled = value;
            // The flag is already stored, so on an inactive or not yet awoken behaviour it takes
            // effect when OnNodeActivationChanged reads it.
            if (m_node is null || !m_node.ActiveInHierarchy || !IsAwoken)
                return;
            if (value)
                Enable();
            else
                Disable();
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal bool IsAwoken { get; private set; }

    internal bool IsStarted { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    public T AddBehaviour<T>() where T : Behaviour, new() => Node.AddBehaviour<T>();

    public T? GetBehaviour<T>() where T : class => Node.GetBehaviour<T>();

    /// <summary>Starts a frame routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        // Tests the field rather than the Node property, which would throw when unattached; here
        // the caller gets a logged error and a finished routine instead.
        if (m_node is null || !m_node.ActiveInHierarchy)
        {
            EngineLog.Error($"The routine of {GetType().Name} on \"{Name}\" was not started: its node is inactive.");
            return Routine.Finished(this);
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        // A routine owned by another behaviour is silently left alone.
        if (routine is not null && routine.Owner == this)
            RoutineScheduler.Stop(routine);
    }

    public void StopAllRoutines() => RoutineScheduler.StopAllOf(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool focus)
    {
    }

    protected virtual void OnApplicationPause(bool pause)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Only the focus and pause cases read the flag. Exceptions end here, so the state changes that
    /// callers make after a callback still happen.
    /// </summary>
    internal void Invoke(BehaviourCallback callback, bool flag = false)
    {
        try
        {
            switch (callback)
            {
                case BehaviourCallback.Awake: Awake(); break;
                case BehaviourCallback.OnEnable: OnEnable(); break;
                case BehaviourCallback.Start: Start(); break;
                case BehaviourCallback.Update: Update(); break;
                case BehaviourCallback.LateUpdate: LateUpdate(); break;
                case BehaviourCallback.FixedUpdate: FixedUpdate(); break;
                case BehaviourCallback.OnDisable: OnDisable(); break;
                case BehaviourCallback.OnDestroy: OnDestroy(); break;
                case BehaviourCallback.ApplicationFocus: OnApplicationFocus(flag); break;
                case BehaviourCallback.ApplicationPause: OnApplicationPause(flag); break;
                case BehaviourCallback.ApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{GetType().Name}.{callback} on \"{Name}\"");
        }
    }

    internal void AttachTo(Node node)
    {
        m_node = node;
        // The name is copied once here, and before Awake can run, so log messages from the first
        // callbacks carry it.
        Name = node.Name;
        SceneGraph.Register(this);
        if (node.ActiveInHierarchy)
            OnNodeActivationChanged(true);
    }

    internal void OnNodeActivationChanged(bool active)
    {
        if (!active)
        {
            // Disable alone leaves routines to the scheduler; losing the active node also stops
            // them, after OnDisable has run.
            Disable();
            RoutineScheduler.StopAllOf(this);
            return;
        }
        if (!IsAwoken)
        {
            // Set before the callback so that an Enabled change made inside Awake acts at once and
            // Awake cannot run twice.
            IsAwoken = true;
            Invoke(BehaviourCallback.Awake);
            // Awake may have destroyed this behaviour or deactivated its node. In the latter case
            // the next activation skips Awake and goes straight to enabling.
            if (IsDestroyed || m_node is null || !m_node.ActiveInHierarchy)
                return;
        }
        if (m_enabled)
            Enable();
    }

    internal override void DestroyNow()
    {
        Teardown();
        m_node?.RemoveBehaviour(this);
    }

    /// <summary>
    /// Unlike DestroyNow, does not remove this behaviour from the node.
    /// </summary>
    internal void DestroyWithNode() => Teardown();

    private void Teardown()
    {
        Disable();
        // A behaviour whose node was never active gets no OnDestroy, matching the Awake it never
        // had.
        if (IsAwoken)
            Invoke(BehaviourCallback.OnDestroy);
        // Runs after the callbacks so that routines started in OnDisable or OnDestroy are stopped
        // too.
        RoutineScheduler.StopAllOf(this);
        SceneGraph.Unregister(this);
        // Comes last because Node and StartRoutine throw once destroyed, and the callbacks above
        // may still use them.
        MarkDestroyed();
    }

    private void Enable()
    {
        if (IsActiveAndEnabled)
            return;
        // Set before OnEnable, so disabling from inside that callback finds the flag up and runs
        // OnDisable.
        IsActiveAndEnabled = true;
        m_node!.Transform.MarkSubtreeChanged();
        Invoke(BehaviourCallback.OnEnable);
        // Start is queued, not called here; once IsStarted is set, enabling again brings only
        // OnEnable.
        if (!IsStarted)
            SceneGraph.QueueStart(this);
    }

    private void Disable()
    {
        // Also covers teardown of a behaviour that was never attached, whose null m_node would
        // fail below.
        if (!IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = false;
        m_node!.Transform.MarkSubtreeChanged();
        Invoke(BehaviourCallback.OnDisable);
    }
}
