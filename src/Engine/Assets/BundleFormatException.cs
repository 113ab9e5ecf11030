namespace Engine.Assets;

/// <summary>A bundle file or one of its payloads is damaged, truncated or of an unknown format.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }

    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
