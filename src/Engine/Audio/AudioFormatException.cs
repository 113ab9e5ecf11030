namespace Engine.Audio;

/// <summary>A project, cue or wave file that is not in the expected form; nothing of it is used.</summary>
public sealed class AudioFormatException(string message, Exception? inner = null) : Exception(message, inner);
