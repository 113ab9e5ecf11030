namespace Engine.Scene;

/// <summary>A scene of the build list: its name and the code that creates its nodes inside the new scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
