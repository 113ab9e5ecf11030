using com.zovn.msgpack;

namespace com.zovn;

/// <summary>
/// What quests and answers have in common: one payload map, kept in insertion order, that travels as
/// the frame's msgpack payload. A message is built by one thread and then handed on; it is not locked.
/// </summary>
public class Message
{
    public Message() : this(new PayloadMap()) { }

    /// <summary>Adopts the given map; it is not copied.</summary>
    public Message(PayloadMap payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        this.payload = payload;
    }

    public PayloadMap payload { get; }

    /// <summary>Adds a pair. A key already present is refused and keeps its first value.</summary>
    public void Param(object key, object? value) => payload.Add(key, value);

    public object? Get(object key, object? defValue) => payload.TryGetValue(key, out object? value) ? value : defValue;

    public T Get<T>(object key, T defValue) =>
        payload.TryGetValue(key, out object? value) ? ValueConverter.Convert<T>(value) : defValue;

    public object? Want(object key) =>
        payload.TryGetValue(key, out object? value) ? value : throw MissingKey(key);

    public T Want<T>(object key) =>
        payload.TryGetValue(key, out object? value) ? ValueConverter.Convert<T>(value) : throw MissingKey(key);

    /// <summary>The payload map encoded as msgpack.</summary>
    public virtual byte[] Raw()
    {
        using var buffer = PackBuffer.Rent();
        Raw(buffer);
        return buffer.ToArray();
    }

    /// <summary>Appends the payload's msgpack encoding to the stream.</summary>
    public void Raw(Stream stream) => MsgPacker.Pack(stream, payload);

    private static KeyNotFoundException MissingKey(object key) => new("The payload has no key " + key + ".");
}
