namespace ContentBuilder;

/// <summary>The content cannot be built; the message names the file and the fault.</summary>
public sealed class BuildException(string message) : Exception(message);
