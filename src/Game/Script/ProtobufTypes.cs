using Engine.Scripting;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Veltrane.GameFramework;

/// <summary>The message types that the scripts loaded into "pb", by full name; later loads may use earlier files.</summary>
internal sealed class ProtobufTypes
{
    private readonly List<FileDescriptorProto> m_files = [];
    private readonly Dictionary<string, MessageDescriptor> m_messages = new(StringComparer.Ordinal);

    internal void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new List<FileDescriptorProto>(m_files);
        foreach (FileDescriptorProto file in set.File)
        {
            files.RemoveAll(f => f.Name == file.Name);
            files.Add(file);
        }
        // Built as a whole so that the new files can refer to the ones loaded before; nothing changes when this fails.
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(files.Select(f => f.ToByteString()));
        m_files.Clear();
        m_files.AddRange(files);
        m_messages.Clear();
        foreach (FileDescriptor file in built)
            foreach (MessageDescriptor message in file.MessageTypes)
                Add(message);
    }

    internal void Clear()
    {
        m_files.Clear();
        m_messages.Clear();
    }

    internal MessageDescriptor Find(string? name)
    {
        string key = (name ?? "").TrimStart('.');
        return m_messages.TryGetValue(key, out MessageDescriptor? message)
            ? message
            : throw new LuaScriptException($"pb: type '{name}' is not loaded");
    }

    private void Add(MessageDescriptor message)
    {
        m_messages[message.FullName] = message;
        foreach (MessageDescriptor nested in message.NestedTypes)
            Add(nested);
    }
}
