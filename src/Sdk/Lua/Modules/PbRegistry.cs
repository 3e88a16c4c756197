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

    /// <summary>
    /// The longest chain of imports a schema may have. Real schemas stay within a handful; the protobuf
    /// runtime follows public imports recursively while it builds descriptors.
    /// </summary>
    public const int MaxImportDepth = 64;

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
                var invalid = CheckMaps(message);
                if (invalid is not null)
                {
                    return "invalid schema: " + invalid;
                }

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

    /// <summary>
    /// Puts <paramref name="root"/> and its imports into <paramref name="ordered"/>, every file after the files
    /// it imports. The walk keeps its own stack: the import chain comes from downloaded data.
    /// </summary>
    private static string? Visit(string root, Dictionary<string, FileDescriptorProto> files, Dictionary<string, bool> state, List<FileDescriptorProto> ordered)
    {
        if (state.ContainsKey(root))
        {
            return null;
        }

        var path = new Stack<(string Name, FileDescriptorProto File, int Next)>();
        var error = Enter(root, files, state, path);
        while (error is null && path.Count > 0)
        {
            var (name, file, next) = path.Pop();
            if (next == file.Dependency.Count)
            {
                state[name] = true;
                ordered.Add(file);
                continue;
            }

            path.Push((name, file, next + 1));
            var dependency = file.Dependency[next];
            if (state.TryGetValue(dependency, out var done))
            {
                error = done ? null : $"import cycle through '{dependency}'";
                continue;
            }

            if (path.Count >= MaxImportDepth)
            {
                return $"imports nested deeper than {MaxImportDepth} files";
            }

            error = Enter(dependency, files, state, path);
        }

        return error;
    }

    private static string? Enter(string name, Dictionary<string, FileDescriptorProto> files, Dictionary<string, bool> state, Stack<(string, FileDescriptorProto, int)> path)
    {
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
        path.Push((name, file, 0));
        return null;
    }

    /// <summary>
    /// The decoder stores map entries in Lua tables, whose keys cannot be nil or NaN: a map's key must be an
    /// integer, a boolean or a string, as protoc requires, and its entry type must have both fields.
    /// </summary>
    private static string? CheckMaps(MessageDescriptor message)
    {
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            if (!field.IsMap)
            {
                continue;
            }

            var entry = field.MessageType;
            var key = entry.FindFieldByNumber(1);
            if (key is null || entry.FindFieldByNumber(2) is null)
            {
                return $"map entry '{entry.FullName}' of field '{field.FullName}' lacks its key or value field";
            }

            if (key.IsRepeated || key.FieldType is FieldType.Double or FieldType.Float or FieldType.Bytes or
                FieldType.Message or FieldType.Group or FieldType.Enum)
            {
                return $"map field '{field.FullName}' has a {key.FieldType} key; map keys are integers, booleans or strings";
            }
        }

        foreach (var nested in message.NestedTypes)
        {
            var error = CheckMaps(nested);
            if (error is not null)
            {
                return error;
            }
        }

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
