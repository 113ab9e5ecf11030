namespace Veltrane.GameFramework;

/// <summary>The digest type the framework creates; it is <see cref="MD5"/> unchanged.</summary>
public sealed class MD5CryptoServiceProvider : MD5
{
}
