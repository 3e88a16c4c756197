using System.Collections;
using System.Reflection;
using battle;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Battle;

/// <summary>
/// The battle schema (schemas/battle_frame.proto) as protoc compiled it, and what the schema tests need around it:
/// the shell's message class of each schema message, messages filled by the schema alone, conversions between the
/// shell's classes and Google's generated ones by field name, and checks that name the place and the field that differ.
/// </summary>
internal static class BattleSchema
{
    public static FileDescriptor File => Generated.BattleFrameReflection.Descriptor;

    /// <summary>Every message of the schema, nested ones included, outer first.</summary>
    public static IReadOnlyList<MessageDescriptor> Messages { get; } = All(File.MessageTypes).ToArray();

    public static MessageDescriptor Frame => Generated.ntf_battle_frame_data.Descriptor;

    public static MessageDescriptor Record => Generated.one_cmd.Descriptor;

    /// <summary>The shell's battle message classes, by the schema's full name of each (package, outer messages, name).</summary>
    public static IReadOnlyDictionary<string, Type> ShellClasses { get; } = typeof(one_cmd).Assembly.GetTypes()
        .Where(t => t.Namespace == "battle" && t.GetCustomAttribute<ProtoMessageAttribute>() is not null)
        .ToDictionary(SchemaName, StringComparer.Ordinal);

    public static Type ShellClass(MessageDescriptor message) =>
        ShellClasses.TryGetValue(message.FullName, out var type)
            ? type
            : throw new InvalidOperationException($"the schema's message {message.FullName} has no class in the shell's namespace battle");

    public static MessageDescriptor Descriptor(Type shellClass) =>
        Messages.SingleOrDefault(m => m.FullName == SchemaName(shellClass))
        ?? throw new InvalidOperationException($"the shell's message class {shellClass} ({SchemaName(shellClass)}) is not in the schema");

    /// <summary>The property of <paramref name="shellClass"/> that declares itself the schema field <paramref name="field"/>.</summary>
    public static PropertyInfo Property(Type shellClass, FieldDescriptor field) =>
        FieldProperties(shellClass).SingleOrDefault(p => p.GetCustomAttribute<ProtoFieldAttribute>()!.Name == field.Name)
        ?? throw new InvalidOperationException($"{shellClass.Name} declares no [ProtoField] named {field.Name} for the schema's {field.FullName}");

    public static IEnumerable<PropertyInfo> FieldProperties(Type shellClass) =>
        shellClass.GetProperties().Where(p => p.GetCustomAttribute<ProtoFieldAttribute>() is not null);

    public static IEnumerable<FieldDescriptor> Fields(MessageDescriptor message) => message.Fields.InFieldNumberOrder();

    /// <summary>The wire type a schema field is written with (a packed repeated scalar is length-delimited).</summary>
    public static WireFormat.WireType WireType(FieldDescriptor field) => field.IsRepeated && field.IsPacked ? WireFormat.WireType.LengthDelimited : field.FieldType switch
    {
        FieldType.Int32 or FieldType.Int64 or FieldType.UInt32 or FieldType.UInt64 or FieldType.SInt32 or FieldType.SInt64
            or FieldType.Bool or FieldType.Enum => WireFormat.WireType.Varint,
        FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double => WireFormat.WireType.Fixed64,
        FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => throw new NotSupportedException($"the schema's {field.FullName} is a {field.FieldType}"),
    };

    public static uint Tag(FieldDescriptor field) => WireFormat.MakeTag(field.FieldNumber, WireType(field));

    /// <summary>The CLR type a shell property must have to hold the schema field.</summary>
    public static Type ShellType(FieldDescriptor field)
    {
        var element = field.FieldType switch
        {
            FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => typeof(int),
            FieldType.UInt32 or FieldType.Fixed32 => typeof(uint),
            FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => typeof(long),
            FieldType.UInt64 or FieldType.Fixed64 => typeof(ulong),
            FieldType.Bool => typeof(bool),
            FieldType.String => typeof(string),
            FieldType.Bytes => typeof(byte[]),
            FieldType.Message => ShellClass(field.MessageType),
            _ => throw new NotSupportedException($"the schema's {field.FullName} is a {field.FieldType}"),
        };
        return field.IsRepeated ? typeof(List<>).MakeGenericType(element) : element;
    }

    /// <summary>A generated message with every field of the schema set as <paramref name="profile"/> says, children included.</summary>
    public static IMessage Fill(MessageDescriptor message, FillProfile profile)
    {
        var counter = 0;
        return Fill(message, profile, 0, ref counter);
    }

    public static object ToShell(IMessage generated)
    {
        var shellClass = ShellClass(generated.Descriptor);
        var shell = Activator.CreateInstance(shellClass)!;
        foreach (var field in Fields(generated.Descriptor))
        {
            var property = Property(shellClass, field);
            var value = field.Accessor.GetValue(generated);
            if (field.IsRepeated)
            {
                var list = (IList)property.GetValue(shell)!;
                foreach (var element in (IList)value)
                    list.Add(field.FieldType == FieldType.Message ? ToShell((IMessage)element) : element);
            }
            else
            {
                property.SetValue(shell, field.FieldType switch
                {
                    FieldType.Message => value is null ? null : ToShell((IMessage)value),
                    // The wire cannot tell an empty payload from none; a decoded record without one holds none.
                    FieldType.Bytes => ((ByteString)value).IsEmpty ? null : ((ByteString)value).ToByteArray(),
                    _ => value,
                });
            }
        }
        return shell;
    }

    public static IMessage ToGenerated(object shell)
    {
        var descriptor = Descriptor(shell.GetType());
        var generated = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        foreach (var field in Fields(descriptor))
        {
            var value = Property(shell.GetType(), field).GetValue(shell);
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(generated);
                foreach (var element in (IList)value!)
                    list.Add(field.FieldType == FieldType.Message ? ToGenerated(element!) : element);
            }
            else if (field.FieldType == FieldType.Message)
            {
                if (value is not null)
                    field.Accessor.SetValue(generated, ToGenerated(value));
            }
            else
            {
                field.Accessor.SetValue(generated, field.FieldType == FieldType.Bytes ? ByteString.CopyFrom((byte[]?)value ?? []) : value!);
            }
        }
        return generated;
    }

    /// <summary>Every difference between two messages of the schema, each naming <paramref name="place"/>, the field's path, number and type.</summary>
    public static List<string> Differences(string place, IMessage expected, IMessage actual)
    {
        var differences = new List<string>();
        Compare(place, expected.Descriptor.Name, expected, actual, differences);
        return differences;
    }

    /// <summary>
    /// What in <paramref name="bytes"/> the schema does not allow for <paramref name="message"/>: a field number it
    /// does not have, or a known field sent with another wire type than its type is written with.
    /// </summary>
    public static List<string> WireProblems(string place, MessageDescriptor message, ReadOnlySpan<byte> bytes)
    {
        var problems = new List<string>();
        try
        {
            CheckWire(place, message, message.Name, ByteString.CopyFrom(bytes), problems);
        }
        catch (InvalidProtocolBufferException e)
        {
            problems.Add($"{place} writes bytes that do not parse as a {message.Name}: {e.Message}");
        }
        return problems;
    }

    /// <summary>Fails with every difference listed, or passes when there is none.</summary>
    public static void AssertNone(IReadOnlyCollection<string> problems, string what) =>
        Assert.True(problems.Count == 0, $"{what}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems));

    public static string Describe(FieldDescriptor field) => $"{field.ContainingType.Name}.{field.Name} {Detail(field)}";

    /// <summary>The field's number and type, as "(field 3, repeated one_slot)".</summary>
    public static string Detail(FieldDescriptor field) =>
        $"(field {field.FieldNumber}, {(field.IsRepeated ? "repeated " : "")}{TypeName(field)})";

    private static string TypeName(FieldDescriptor field) =>
        field.FieldType == FieldType.Message ? field.MessageType.Name : field.FieldType.ToString().ToLowerInvariant();

    private static IEnumerable<MessageDescriptor> All(IEnumerable<MessageDescriptor> messages) =>
        messages.SelectMany(m => All(m.NestedTypes).Prepend(m));

    private static string SchemaName(Type shellClass)
    {
        var names = new List<string>();
        for (var t = shellClass; t is not null; t = t.DeclaringType)
            names.Insert(0, t.GetCustomAttribute<ProtoMessageAttribute>()?.Name ?? t.Name);
        return shellClass.Namespace + "." + string.Join(".", names);
    }

    private static IMessage Fill(MessageDescriptor message, FillProfile profile, int depth, ref int counter)
    {
        var generated = (IMessage)Activator.CreateInstance(message.ClrType)!;
        foreach (var field in Fields(message))
        {
            if (field.IsRepeated)
            {
                if (field.FieldType != FieldType.Message)
                    throw new NotSupportedException($"the schema's {field.FullName} is a repeated {field.FieldType}, which these fixtures do not fill yet");
                var list = (IList)field.Accessor.GetValue(generated);
                var count = profile.ListLengths[Math.Min(depth, profile.ListLengths.Length - 1)];
                for (var i = 0; i < count; i++)
                    list.Add(Fill(field.MessageType, profile, depth + 1, ref counter));
                continue;
            }
            var n = counter++;
            switch (field.FieldType)
            {
                case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32:
                    field.Accessor.SetValue(generated, profile.Int32s[n % profile.Int32s.Length]);
                    break;
                case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
                    field.Accessor.SetValue(generated, (long)profile.Int32s[n % profile.Int32s.Length]);
                    break;
                case FieldType.UInt32 or FieldType.Fixed32:
                    field.Accessor.SetValue(generated, profile.UInt32s[n % profile.UInt32s.Length]);
                    break;
                case FieldType.UInt64 or FieldType.Fixed64:
                    field.Accessor.SetValue(generated, (ulong)profile.UInt32s[n % profile.UInt32s.Length]);
                    break;
                case FieldType.Bool:
                    field.Accessor.SetValue(generated, profile.Int32s[n % profile.Int32s.Length] != 0);
                    break;
                case FieldType.String:
                    field.Accessor.SetValue(generated, profile.Int32s[n % profile.Int32s.Length] == 0 ? "" : $"文字 {n}");
                    break;
                case FieldType.Bytes:
                    var length = profile.PayloadLengths[n % profile.PayloadLengths.Length];
                    field.Accessor.SetValue(generated, ByteString.CopyFrom(Enumerable.Range(0, length).Select(i => (byte)(i * 31 + n)).ToArray()));
                    break;
                case FieldType.Message:
                    if (profile.Records)
                        field.Accessor.SetValue(generated, Fill(field.MessageType, profile, depth + 1, ref counter));
                    break;
                default:
                    throw new NotSupportedException($"the schema's {field.FullName} is a {field.FieldType}, which these fixtures do not fill yet");
            }
        }
        return generated;
    }

    private static void Compare(string place, string path, IMessage expected, IMessage actual, List<string> differences)
    {
        foreach (var field in Fields(expected.Descriptor))
        {
            var at = $"{path}.{field.Name}";
            var want = field.Accessor.GetValue(expected);
            var got = field.Accessor.GetValue(actual);
            if (field.IsRepeated)
            {
                var wantList = (IList)want;
                var gotList = (IList)got;
                if (wantList.Count != gotList.Count)
                {
                    differences.Add($"{place}: {at} {Detail(field)} holds {gotList.Count} elements where {wantList.Count} were expected");
                    continue;
                }
                for (var i = 0; i < wantList.Count; i++)
                {
                    if (field.FieldType == FieldType.Message)
                        Compare(place, $"{at}[{i}]", (IMessage)wantList[i]!, (IMessage)gotList[i]!, differences);
                    else if (!Equals(wantList[i], gotList[i]))
                        differences.Add($"{place}: {at}[{i}] {Detail(field)} is {gotList[i]} where {wantList[i]} was expected");
                }
            }
            else if (field.FieldType == FieldType.Message)
            {
                if ((want is null) != (got is null))
                    differences.Add($"{place}: {at} {Detail(field)} is {(got is null ? "none" : "present")} where it was expected {(want is null ? "none" : "present")}");
                else if (want is not null)
                    Compare(place, at, (IMessage)want, (IMessage)got!, differences);
            }
            else if (!Equals(want, got))
            {
                differences.Add($"{place}: {at} {Detail(field)} is {Show(got)} where {Show(want)} was expected");
            }
        }
    }

    private static string Show(object? value) => value is ByteString bytes
        ? $"{bytes.Length} bytes" + (bytes.Length is > 0 and <= 16 ? $" {Convert.ToHexString(bytes.Span)}" : "")
        : $"{value}";

    private static void CheckWire(string place, MessageDescriptor message, string path, ByteString bytes, List<string> problems)
    {
        var input = bytes.CreateCodedInput();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var wireType = WireFormat.GetTagWireType(tag);
            var field = message.FindFieldByNumber(number);
            if (field is null)
            {
                var where = path == message.Name ? path : $"{path}, a {message.Name},";
                problems.Add($"{place} writes field {number} ({wireType}) in {where} which the schema does not have; its fields: " +
                    string.Join(", ", Fields(message).Select(f => $"{f.FieldNumber} {f.Name}")));
                input.SkipLastField();
            }
            else if (wireType != WireType(field))
            {
                // What follows cannot be told apart from the value's bytes, so the check of this message ends here.
                problems.Add($"{place} writes {path}.{field.Name} {Detail(field)} as {wireType}; the schema's type is written as {WireType(field)}");
                return;
            }
            else if (field.FieldType == FieldType.Message)
            {
                CheckWire(place, field.MessageType, $"{path}.{field.Name}", input.ReadBytes(), problems);
            }
            else
            {
                input.SkipLastField();
            }
        }
    }
}

/// <summary>How <see cref="BattleSchema.Fill"/> fills messages: number fields take the values in turn, each list
/// level has its length, and message fields are present or not.</summary>
internal sealed record FillProfile(string Name, int[] Int32s, uint[] UInt32s, int[] PayloadLengths, int[] ListLengths, bool Records = true)
{
    public override string ToString() => Name;
}
