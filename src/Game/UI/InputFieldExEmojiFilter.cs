namespace Veltrane.GameFramework;

/// <summary>The emoji filter as placed on nodes of an <see cref="InputFieldEx"/>.</summary>
public sealed class InputFieldExEmojiFilter : InputFieldEmojiFilter;
