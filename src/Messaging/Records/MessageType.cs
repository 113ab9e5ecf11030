namespace com.zovn.qlx;

/// <summary>Message types on the wire; 30 to 32 are chat types, 40 to 50 file messages, above 50 the application's own.</summary>
public enum MessageType : byte
{
    Withdraw = 1,
    GEO = 2,
    MultiLogin = 7,
    Chat = 30,
    Audio = 31,
    Cmd = 32,
    RealAudio = 35,
    RealVideo = 36,
    ImageFile = 40,
    AudioFile = 41,
    VideoFile = 42,
    NormalFile = 50,
}
