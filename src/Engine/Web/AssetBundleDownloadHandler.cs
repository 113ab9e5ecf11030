using System.IO.Hashing;
using Engine.Assets;

namespace Engine.Web;

/// <summary>
/// Opens the body as a content bundle. A <paramref name="crc"/> other than 0 must equal the CRC-32 of the whole
/// downloaded file, else the bundle is refused.
/// </summary>
public sealed class AssetBundleDownloadHandler(string bundleName, uint crc) : BufferDownloadHandler
{
    public AssetBundle? Bundle { get; private set; }

    protected override void ReceiveBody(ReadOnlySpan<byte> body)
    {
        if (crc != 0 && Crc32.HashToUInt32(body) is var actual && actual != crc)
        {
            Error = $"Bundle \"{bundleName}\": CRC {actual} does not match the expected {crc}";
            return;
        }
        try
        {
            Bundle = AssetBundle.LoadFromMemory(body, bundleName);
        }
        catch (Exception e) when (e is BundleFormatException or IOException)
        {
            Error = e.Message;
        }
    }
}
