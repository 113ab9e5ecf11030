/*
 * Sample data asset and behaviour types whose fields cover numbers, text, vectors, lists, an enum,
 * a nested class and references to other objects.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

public sealed class SampleTable : DataAsset
{
    public int[] rows = [];
    public string title = "";
    public Vector3 offset;
}

public enum MoveMode { Slow, Fast }

public sealed class MoveSettings
{
    public MoveMode mode;
    public List<string> names = [];
}

public sealed class Mover : Behaviour
{
    public int speed;
    public Mover? partner;
    public Transform? target;
    public TextAsset? label;
    public List<Vector3> path = [];
    public MoveSettings settings = new();
    /// <summary>
    /// Stays -1 until Awake runs, then keeps the speed of that moment, which shows whether speed
    /// was set before Awake.
    /// </summary>
    public int speedSeenInAwake = -1;

    /// <summary>
    /// Private but marked for serialization; Hidden lets other code set and read it.
    /// </summary>
    [SerializeField] private int m_hidden;
    public int Hidden { get => m_hidden; set => m_hidden = value; }

    protected override void Awake() => speedSeenInAwake = speed;
}
