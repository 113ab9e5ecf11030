using com.zovn;
using com.zovn.msgpack;
using MessagePack;

namespace Veltrane.Bench;

/// <summary>
/// Encoding and decoding of typical payload maps (integers, texts, a nested map, a list, binary) by our
/// codec and by MessagePack-CSharp, in the same run: its dynamic-map path on the same maps, and its typed
/// contracts with the formatters its source generator writes, on a contract that encodes to the same bytes.
/// </summary>
public static class MsgPackBench
{
    private const double TargetAgainstDynamic = 0.3;
    private const double TargetAgainstTyped = 1.0;

    // The source generator's formatters first, so the typed contract is never served by run-time code generation.
    private static readonly MessagePackSerializerOptions TypedOptions = MessagePackSerializerOptions.Standard.WithResolver(
        MessagePack.Resolvers.CompositeResolver.Create(GeneratedMessagePackResolver.Instance, MessagePack.Resolvers.StandardResolver.Instance));

    public static void Run(BenchOptions options)
    {
        PayloadMap ours = TypicalPayload();
        Dictionary<object, object> dynamicMap = ToPeerMap(ours);
        PushContract typed = PushContract.Typical();
        byte[] ourBytes = new Message(ours).Raw();
        byte[] dynamicBytes = MessagePackSerializer.Serialize<object>(dynamicMap);
        byte[] typedBytes = MessagePackSerializer.Serialize(typed, TypedOptions);
        if (!typedBytes.AsSpan().SequenceEqual(ourBytes))
            throw new InvalidOperationException("The typed contract does not encode to our bytes; the comparison would not be of the same work.");
        var message = new Message(ours);

        // The dynamic path writes integers in their declared width, so its bytes are a few more.
        Console.WriteLine("# msgpack: " + ours.Count + "-key map of " + ourBytes.Length + " bytes (typed contract: the same bytes; dynamic map: "
            + dynamicBytes.Length + " bytes)");
        Compare(options, "msgpack-encode", () => message.Raw(),
            ("MessagePack-CSharp dynamic", TargetAgainstDynamic, () => MessagePackSerializer.Serialize<object>(dynamicMap)),
            ("MessagePack-CSharp typed", TargetAgainstTyped, () => MessagePackSerializer.Serialize(typed, TypedOptions)));
        Compare(options, "msgpack-decode", () => MsgUnpacker.Unpack(ourBytes),
            ("MessagePack-CSharp dynamic", TargetAgainstDynamic, () => MessagePackSerializer.Deserialize<object>(dynamicBytes)),
            ("MessagePack-CSharp typed", TargetAgainstTyped, () => MessagePackSerializer.Deserialize<PushContract>(typedBytes, TypedOptions)));
    }

    private static void Compare(BenchOptions options, string name, Action ours, params (string peer, double target, Action run)[] peers)
    {
        foreach ((string peer, double target, Action run) in peers)
        {
            (PairedMeasure.Result mine, PairedMeasure.Result theirs) = PairedMeasure.Compare(ours, run, options);
            string line = name + (peer.EndsWith("typed", StringComparison.Ordinal) ? "-typed" : "");
            Console.WriteLine(PairedMeasure.Line(line, "us/op", mine.NanosecondsPerOp / 1000, peer, theirs.NanosecondsPerOp / 1000, target));
            Console.WriteLine("alloc " + line + ": ours " + PairedMeasure.Format(mine.BytesPerOp) + " B/op, " + peer + " " + PairedMeasure.Format(theirs.BytesPerOp) + " B/op");
        }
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
