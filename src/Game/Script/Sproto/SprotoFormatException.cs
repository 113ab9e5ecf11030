namespace Veltrane.GameFramework;

/// <summary>Bytes that are not a well-formed schema or message.</summary>
internal sealed class SprotoFormatException(string message) : Exception(message);
