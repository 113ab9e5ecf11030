namespace Engine.Scene;

/// <summary>A requested scene load; it completes at the start of the next frame.</summary>
public sealed class LoadSceneOperation
{
    internal LoadSceneOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, or null when the load failed or has not happened yet.</summary>
    public Scene? Scene { get; private set; }

    public event Action<LoadSceneOperation>? Completed;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Listeners.Raise(Completed, this, $"scene load \"{SceneName}\" completion");
    }
}
