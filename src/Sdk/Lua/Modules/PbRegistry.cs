using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>
/// The protocol-buffer schemas loaded into one environment. Each load adds the files of a serialized
/// FileDescriptorSet (a file of the same name replaces the earlier one); well-known Google types that a file
/// imports but the set lacks are taken from Google.Protobuf itself.
/// </summary>
internal sealed class PbRegistry
{
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor,
        DescriptorReflection.Descriptor,
    }.ToDictionary(d => d.Name, StringComparer.Ordinal);

    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    /// <summary>Adds the files of a FileDescriptorSet; on failure nothing changes and the reason is returned.</summary>
    public string? Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            return "malformed FileDescriptorSet: " + e.Message;
        }

        if (set.File.Count == 0)
        {
            return "the FileDescriptorSet holds no file";
        }

        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            files[file.Name] = file;
        }

        var ordered = new List<FileDescriptorProto>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var name in files.Keys.ToList())
        {
            var error = Visit(name, files, state, ordered);
            if (error is not null)
            {
                return error;
            }
        }

        IReadOnlyList<FileDescriptor> built;

        // Descriptors come from downloaded data: whatever the builder rejects them with is a load failure.
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
        }
        catch (Exception e)
        {
            return "invalid schema: " + e.Message;
        }

        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var file in built)
        {
            foreach (var message in file.MessageTypes)
            {
                Index(message, messages);
            }
        }

        foreach (var (name, file) in files)
        {
            _files[name] = file;
        }

        _messages = messages;
        return null;
    }

    public MessageDescriptor Find(string typeName)
    {
        var name = typeName.StartsWith('.') ? typeName[1..] : typeName;
        return _messages.TryGetValue(name, out var descriptor)
            ? descriptor
            : throw new LuaException($"unknown message type '{typeName}' (load its schema with pb.load first)");
    }

    private static string? Visit(string name, Dictionary<string, FileDescriptorProto> files, Dictionary<string, bool> state, List<FileDescriptorProto> ordered)
    {
        if (state.TryGetValue(name, out var done))
        {
            return done ? null : $"import cycle through '{name}'";
        }

        if (!files.TryGetValue(name, out var file))
        {
            if (!s_wellKnown.TryGetValue(name, out var known))
            {
                return $"missing dependency '{name}'";
            }

            file = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
            files[name] = file;
        }

        state[name] = false;
        foreach (var dependency in file.Dependency)
        {
            var error = Visit(dependency, files, state, ordered);
            if (error is not null)
            {
                return error;
            }
        }

        state[name] = true;
        ordered.Add(file);
        return null;
    }

    private static void Index(MessageDescriptor message, Dictionary<string, MessageDescriptor> messages)
    {
        messages[message.FullName] = message;
        foreach (var nested in message.NestedTypes)
        {
            Index(nested, messages);
        }
    }
}
