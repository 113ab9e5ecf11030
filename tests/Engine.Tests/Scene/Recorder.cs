/*
 * Turns engine callbacks into lines such as "a.Update", so that a test can compare the order of
 * events across several behaviours that write to one list.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>A behaviour that writes every callback it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// While this is null, callbacks are dropped without an error, so an Awake that runs before a
    /// test sets the list leaves no trace.
    /// </summary>
    public List<string>? Journal;

    public string Label = "r";

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationQuit() => Note("Quit");

    protected override void OnApplicationFocus(bool focus) => Note($"Focus({focus})");
}
