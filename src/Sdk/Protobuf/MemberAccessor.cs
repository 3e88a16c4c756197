using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// The accessor of a message type that has none registered: compiled property getters and setters, built once
/// per type. A repeated field's setter appends to the list the message already holds.
/// </summary>
internal sealed class MemberAccessor : ICustomProtoSerializer
{
    private readonly Type _owner;
    private readonly Dictionary<int, Member> _members = new();

    public MemberAccessor(MessagePlan plan)
    {
        _owner = plan.Type;
        foreach (var field in plan.Fields)
        {
            _members.Add(field.Number, Build(plan.Type, field));
        }
    }

    public void SetValue(object target, ProtoValue value, int fieldNumber)
    {
        if (_owner.IsInstanceOfType(target) && _members.TryGetValue(fieldNumber, out var member))
        {
            member.Set(target, value);
        }
    }

    public ProtoValue GetValue(object target, int fieldNumber) =>
        _owner.IsInstanceOfType(target) && _members.TryGetValue(fieldNumber, out var member)
            ? member.Get(target)
            : ProtoValue.None;

    private static Member Build(Type owner, FieldPlan field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(ProtoValue), "value");
        var property = Expression.Property(Expression.Convert(target, owner), field.Property);
        var get = Expression.Lambda<Func<object, ProtoValue>>(Wrap(field, property), target).Compile();
        if (field.IsRepeated)
        {
            return new Member(get, (o, v) => Append(get(o), v, field));
        }
        var unwrap = Expression.Call(
            typeof(MemberAccessor).GetMethod(UnwrapName(field), BindingFlags.NonPublic | BindingFlags.Static)!,
            value,
            Expression.Constant(field));
        var assign = Expression.Assign(property, Expression.Convert(unwrap, field.Property.PropertyType));
        var set = Expression.Lambda<Action<object, ProtoValue>>(assign, target, value).Compile();
        return new Member(get, set);
    }

    private static Expression Wrap(FieldPlan field, MemberExpression property)
    {
        var (name, argument) = field.Kind switch
        {
            _ when field.IsRepeated => (nameof(ProtoValue.FromList), typeof(IList)),
            FieldKind.Int32 or FieldKind.SInt32 => (nameof(ProtoValue.FromInt32), typeof(int)),
            FieldKind.Int64 or FieldKind.SInt64 => (nameof(ProtoValue.FromInt64), typeof(long)),
            FieldKind.UInt32 => (nameof(ProtoValue.FromUInt32), typeof(uint)),
            FieldKind.UInt64 => (nameof(ProtoValue.FromUInt64), typeof(ulong)),
            FieldKind.Bool => (nameof(ProtoValue.FromBool), typeof(bool)),
            FieldKind.String => (nameof(ProtoValue.FromString), typeof(string)),
            FieldKind.Bytes => (nameof(ProtoValue.FromBytes), typeof(byte[])),
            _ => (nameof(ProtoValue.FromMessage), typeof(object)),
        };
        var from = typeof(ProtoValue).GetMethod(name, [argument])!;
        return Expression.Call(from, Expression.Convert(property, argument));
    }

    private static string UnwrapName(FieldPlan field) => field.Kind switch
    {
        FieldKind.Int32 or FieldKind.SInt32 => nameof(ToInt32),
        FieldKind.Int64 or FieldKind.SInt64 => nameof(ToInt64),
        FieldKind.UInt32 => nameof(ToUInt32),
        FieldKind.UInt64 => nameof(ToUInt64),
        FieldKind.Bool => nameof(ToBool),
        FieldKind.String => nameof(ToText),
        FieldKind.Bytes => nameof(ToBytes),
        _ => nameof(ToMessage),
    };

    private static int ToInt32(ProtoValue value, FieldPlan field) =>
        value.TryGetInt32(out var v) ? v : throw Mismatch(value, field);

    private static long ToInt64(ProtoValue value, FieldPlan field) =>
        value.TryGetInt64(out var v) ? v : throw Mismatch(value, field);

    private static uint ToUInt32(ProtoValue value, FieldPlan field) =>
        value.TryGetUInt32(out var v) ? v : throw Mismatch(value, field);

    private static ulong ToUInt64(ProtoValue value, FieldPlan field) =>
        value.TryGetUInt64(out var v) ? v : throw Mismatch(value, field);

    private static bool ToBool(ProtoValue value, FieldPlan field) =>
        value.TryGetBool(out var v) ? v : throw Mismatch(value, field);

    private static string? ToText(ProtoValue value, FieldPlan field) =>
        value.TryGetObject<string>(out var v) ? v : throw Mismatch(value, field);

    private static byte[]? ToBytes(ProtoValue value, FieldPlan field) =>
        value.TryGetObject<byte[]>(out var v) ? v : throw Mismatch(value, field);

    private static object? ToMessage(ProtoValue value, FieldPlan field) =>
        value.TryGetObject<object>(out var v) && (v is null || field.MessageType!.IsInstanceOfType(v))
            ? v
            : throw Mismatch(value, field);

    private static void Append(ProtoValue list, ProtoValue element, FieldPlan field)
    {
        var items = list.Reference as IList
            ?? throw new InvalidOperationException($"{field.Property.DeclaringType}.{field.Property.Name} holds no list to add to.");
        if (element.Reference is null || !field.MessageType!.IsInstanceOfType(element.Reference))
        {
            throw Mismatch(element, field);
        }
        items.Add(element.Reference);
    }

    private static InvalidCastException Mismatch(ProtoValue value, FieldPlan field) =>
        new($"{field.Property.DeclaringType}.{field.Property.Name} cannot take {value.ValueType?.ToString() ?? "null"}.");

    private sealed record Member(Func<object, ProtoValue> Get, Action<object, ProtoValue> Set);
}
