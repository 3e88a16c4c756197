using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// The schema of one message class, read once from its attributes, and the accessor the codecs use for it:
/// the one registered in <see cref="CustomSetting"/> when there is one, otherwise its own properties.
/// </summary>
internal sealed class MessagePlan
{
    // Field numbers up to this bound are found by index; larger ones (rare) by a map.
    private const int DenseLimit = 128;
    private const int MaxFieldNumber = (1 << 29) - 1;

    private static readonly ConcurrentDictionary<Type, MessagePlan> s_plans = new();

    private readonly FieldPlan?[] _dense;
    private readonly Dictionary<int, FieldPlan> _sparse = new();
    private readonly Func<object> _create;
    private readonly RuntimeTypeHandle _handle;
    private volatile Binding? _binding;

    private MessagePlan(Type type, string name, FieldPlan[] fields)
    {
        Type = type;
        Name = name;
        Fields = fields;
        _dense = new FieldPlan?[Math.Min(DenseLimit, fields.Length == 0 ? 0 : fields[^1].Number + 1)];
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.Number < _dense.Length)
            {
                _dense[field.Number] = field;
            }
            else
            {
                _sparse.Add(field.Number, field);
            }
        }
        _create = CreateFactory(type);
        _handle = type.TypeHandle;
        Members = new MemberAccessor(this);
    }

    public Type Type { get; }

    public string Name { get; }

    /// <summary>All fields in ascending number order, the order they are written in.</summary>
    public FieldPlan[] Fields { get; }

    public MemberAccessor Members { get; }

    /// <summary>
    /// The accessor in force (with the codec it offers), as delegates bound to its implementation: one call site then serves every message
    /// type at the cost of a delegate call, where an interface call would go through the runtime's slow
    /// dispatch for call sites that see many types.
    /// </summary>
    public Binding Accessor
    {
        get
        {
            var registry = CustomSetting.Current;
            var binding = _binding;
            if (binding is null || !ReferenceEquals(binding.Registry, registry))
            {
                var registered = registry.Find(Type);
                var codec = (registered as IProtoCodecProvider)?.GetCodec(registry.Find);
                binding = new Binding(registry, registered ?? Members, codec);
                _binding = binding;
            }
            return binding;
        }
    }

    public static MessagePlan For(Type type) => s_plans.GetOrAdd(type, Build);

    public FieldPlan? Find(int number)
    {
        if ((uint)number < (uint)_dense.Length)
        {
            return _dense[number];
        }
        return _sparse.GetValueOrDefault(number);
    }

    public object Create() => _create();

    /// <summary>Whether <paramref name="value"/> is a message of this type, checking the exact type first as it is the usual case.</summary>
    public bool Accepts(object value) => Type.GetTypeHandle(value).Equals(_handle) || Type.IsInstanceOfType(value);

    private static MessagePlan Build(Type type)
    {
        var contract = type.GetCustomAttribute<ProtoMessageAttribute>()
            ?? throw new InvalidOperationException($"{type} is not marked as a protocol message.");
        if (!type.IsClass || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new InvalidOperationException($"Protocol message {type} must be a concrete class with a parameterless constructor.");
        }
        var fields = new List<FieldPlan>();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = property.GetCustomAttribute<ProtoFieldAttribute>();
            if (attribute is not null)
            {
                fields.Add(Describe(type, property, attribute));
            }
        }
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 1; i < fields.Count; i++)
        {
            if (fields[i].Number == fields[i - 1].Number)
            {
                throw new InvalidOperationException($"{type}: field number {fields[i].Number} is used twice.");
            }
        }
        return new MessagePlan(type, contract.Name, fields.ToArray());
    }

    private static FieldPlan Describe(Type owner, PropertyInfo property, ProtoFieldAttribute attribute)
    {
        var number = attribute.Number;
        if (number < 1 || number > MaxFieldNumber || number is >= 19000 and <= 19999)
        {
            throw new InvalidOperationException($"{owner}.{property.Name}: {number} is not a usable field number.");
        }
        var zigZag = attribute.DataFormat == ProtoDataFormat.ZigZag;
        var type = property.PropertyType;
        FieldKind? scalar = type switch
        {
            _ when type == typeof(int) => zigZag ? FieldKind.SInt32 : FieldKind.Int32,
            _ when type == typeof(long) => zigZag ? FieldKind.SInt64 : FieldKind.Int64,
            _ when type == typeof(uint) => FieldKind.UInt32,
            _ when type == typeof(ulong) => FieldKind.UInt64,
            _ when type == typeof(bool) => FieldKind.Bool,
            _ when type == typeof(string) => FieldKind.String,
            _ when type == typeof(byte[]) => FieldKind.Bytes,
            _ => null,
        };
        if (zigZag && scalar is not (FieldKind.SInt32 or FieldKind.SInt64))
        {
            throw new InvalidOperationException($"{owner}.{property.Name}: zig-zag applies to int and long only.");
        }
        if (scalar is { } kind)
        {
            RequireSetter(owner, property);
            return new FieldPlan(property, attribute, kind, false, null);
        }
        if (IsMessage(type))
        {
            RequireSetter(owner, property);
            return new FieldPlan(property, attribute, FieldKind.Message, false, type);
        }
        var element = ListElement(type);
        if (element is not null && IsMessage(element))
        {
            return new FieldPlan(property, attribute, FieldKind.Message, true, element);
        }
        throw new InvalidOperationException($"{owner}.{property.Name}: {type} is not a supported field type.");
    }

    private static bool IsMessage(Type type) => type.IsClass && type.IsDefined(typeof(ProtoMessageAttribute), false);

    private static Type? ListElement(Type type)
    {
        if (!typeof(IList).IsAssignableFrom(type))
        {
            return null;
        }
        var list = type.GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return list?.GetGenericArguments()[0];
    }

    private static void RequireSetter(Type owner, PropertyInfo property)
    {
        if (property.SetMethod is not { IsPublic: true })
        {
            throw new InvalidOperationException($"{owner}.{property.Name} needs a public setter.");
        }
    }

    // A compiled constructor call: a generic new() would go through the runtime's activator on every message.
    private static Func<object> CreateFactory(Type type) =>
        Expression.Lambda<Func<object>>(Expression.New(type)).Compile();

    internal sealed class Binding(CustomSetting.Snapshot registry, ICustomProtoSerializer accessor, ProtoMessageCodec? codec)
    {
        public CustomSetting.Snapshot Registry { get; } = registry;

        /// <summary>The typed code the accessor offers for whole messages, if any.</summary>
        public ProtoMessageCodec? Codec { get; } = codec;

        public Func<object, int, ProtoValue> GetValue { get; } = accessor.GetValue;

        public Action<object, ProtoValue, int> SetValue { get; } = accessor.SetValue;
    }
}
