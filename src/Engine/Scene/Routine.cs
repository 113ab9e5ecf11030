using System.Collections;

namespace Engine.Scene;

/// <summary>A running frame routine, owned by the behaviour that started it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner)
    {
        Owner = owner;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    // What the routine waits for before its next step; set from the value it last yielded.
    internal RoutinePhase Phase;
    internal int ResumeFrame;
    internal float ResumeScaledTime;
    internal double ResumeRealtime;
    internal Func<bool>? Condition;
    internal Routine? AwaitedRoutine;

    internal static Routine Finished(Behaviour owner) => new(owner) { IsDone = true };
}

internal enum RoutinePhase
{
    Frame,
    FixedStep,
    EndOfFrame,
}
