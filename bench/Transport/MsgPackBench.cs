using com.zovn;
using com.zovn.msgpack;
using MessagePack;

namespace Veltrane.Bench;

/// <summary>
/// Encoding and decoding of typical payload maps (integers, texts, a nested map, a list, binary) by our
/// codec and by MessagePack-CSharp's dynamic-map path, in the same run, on the same maps.
/// </summary>
public static class MsgPackBench
{
    private const double Target = 0.5;

    public static void Run(BenchOptions options)
    {
        PayloadMap ours = TypicalPayload();
        Dictionary<object, object> theirs = ToPeerMap(ours);
        byte[] ourBytes = new Message(ours).Raw();
        byte[] theirBytes = MessagePackSerializer.Serialize<object>(theirs);
        var message = new Message(ours);
        (PairedMeasure.Result encodeOurs, PairedMeasure.Result encodeTheirs) =
            PairedMeasure.Compare(() => message.Raw(), () => MessagePackSerializer.Serialize<object>(theirs), options);
        (PairedMeasure.Result decodeOurs, PairedMeasure.Result decodeTheirs) =
            PairedMeasure.Compare(() => MsgUnpacker.Unpack(ourBytes), () => MessagePackSerializer.Deserialize<object>(theirBytes), options);

        // The peer's dynamic path writes integers in their declared width, so its bytes are a few more.
        string size = ours.Count + "-key map of " + ourBytes.Length + " bytes (MessagePack-CSharp: " + theirBytes.Length + " bytes)";
        Console.WriteLine("# msgpack: " + size);
        Console.WriteLine(PairedMeasure.Line("msgpack-encode", "us/op", encodeOurs.NanosecondsPerOp / 1000, "MessagePack-CSharp", encodeTheirs.NanosecondsPerOp / 1000, Target));
        Console.WriteLine(PairedMeasure.Line("msgpack-decode", "us/op", decodeOurs.NanosecondsPerOp / 1000, "MessagePack-CSharp", decodeTheirs.NanosecondsPerOp / 1000, Target));
        Console.WriteLine("alloc msgpack-encode: ours " + PairedMeasure.Format(encodeOurs.BytesPerOp) + " B/op, MessagePack-CSharp " + PairedMeasure.Format(encodeTheirs.BytesPerOp) + " B/op");
        Console.WriteLine("alloc msgpack-decode: ours " + PairedMeasure.Format(decodeOurs.BytesPerOp) + " B/op, MessagePack-CSharp " + PairedMeasure.Format(decodeTheirs.BytesPerOp) + " B/op");
    }

    /// <summary>What a chat message push looks like: ids, a type, a text, attributes, a list and a small binary.</summary>
    public static PayloadMap TypicalPayload() => new()
    {
        ["mid"] = 1735171200123456L,
        ["from"] = 1002003004L,
        ["mtype"] = 30,
        ["msg"] = "Reinforcements arrive at the northern gate at dawn.",
        ["attrs"] = new PayloadMap { ["lang"] = "en", ["ver"] = 2, ["rtl"] = false },
        ["ids"] = new List<object?> { 1, 2, 3, 400000, -7 },
        ["sign"] = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
    };

    private static Dictionary<object, object> ToPeerMap(PayloadMap map)
    {
        var copy = new Dictionary<object, object>();
        foreach ((object key, object? value) in map)
        {
            copy[key] = value switch
            {
                PayloadMap nested => ToPeerMap(nested),
                List<object?> list => list.Cast<object>().ToArray(),
                _ => value!,
            };
        }
        return copy;
    }
}
