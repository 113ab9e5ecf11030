using Engine.Assets;
using Engine.Audio;

namespace Engine.Web;

/// <summary>Decodes the body as a clip of the given type (MPEG, Ogg Vorbis or WAV) through the engine's audio.</summary>
public sealed class AudioClipDownloadHandler(string name, AudioType type) : BufferDownloadHandler
{
    public AudioClipAsset? Clip { get; private set; }

    protected override void ReceiveBody(ReadOnlySpan<byte> body)
    {
        Clip = AudioClipDecoder.Decode(name, type, body.ToArray(), out string error);
        Error = error;
    }
}
