namespace Engine.Audio;

/// <summary>An open capture of one input device: mono samples at the rate it was opened with.</summary>
internal interface ICaptureStream : IDisposable
{
    /// <summary>Waits for input and fills the start of the destination; returns the samples read, 0 when the device failed.</summary>
    int Read(Span<float> destination);
}

/// <summary>Where microphone input comes from: the sound system, or a stand-in chosen on the command line.</summary>
internal interface IMicrophoneBackend
{
    IReadOnlyList<string> Devices();

    /// <summary>Opens a device for mono capture at the frequency; null when it cannot be opened.</summary>
    ICaptureStream? Open(string device, int frequency);
}
