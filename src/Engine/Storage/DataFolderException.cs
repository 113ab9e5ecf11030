namespace Engine.Storage;

/// <summary>The writable data folder, or a folder the engine keeps under it, cannot be used; the message says which and why.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);
