using MessagePack;

namespace Veltrane.Bench;

/// <summary>
/// The typical payload map as a typed MessagePack-CSharp contract: the same keys in the same order, each
/// value of the type that encodes as our codec encodes it, so both sides write the same bytes.
/// </summary>
[MessagePackObject]
public sealed class PushContract
{
    [Key("mid")] public long Mid { get; set; }
    [Key("from")] public long From { get; set; }
    [Key("mtype")] public int MType { get; set; }
    [Key("msg")] public string Msg { get; set; } = "";
    [Key("attrs")] public PushAttrs Attrs { get; set; } = new();
    [Key("ids")] public int[] Ids { get; set; } = [];
    [Key("sign")] public byte[] Sign { get; set; } = [];

    public static PushContract Typical() => new()
    {
        Mid = 1735171200123456L,
        From = 1002003004L,
        MType = 30,
        Msg = "Reinforcements arrive at the northern gate at dawn.",
        Attrs = new PushAttrs { Lang = "en", Ver = 2, Rtl = false },
        Ids = [1, 2, 3, 400000, -7],
        Sign = [.. Enumerable.Range(0, 32).Select(i => (byte)i)],
    };
}

[MessagePackObject]
public sealed class PushAttrs
{
    [Key("lang")] public string Lang { get; set; } = "";
    [Key("ver")] public int Ver { get; set; }
    [Key("rtl")] public bool Rtl { get; set; }
}
