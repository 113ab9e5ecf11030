namespace Engine.Scene;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (nodes kept alive stay) and loads the new one.</summary>
    Single,

    /// <summary>Loads the new scene beside the loaded ones.</summary>
    Additive,
}
