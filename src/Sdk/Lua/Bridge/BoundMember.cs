using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>A member bound by the host: reads and writes it on the object at stack index 1.</summary>
internal abstract class BoundMember(string name)
{
    public string Name { get; } = name;

    /// <summary>Pushes the member's value.</summary>
    public abstract void Get(IntPtr l);

    public abstract void Set(IntPtr l, int valueIndex);
}

/// <summary>Typed delegates behind a bound member; numbers, integers and booleans cross without boxing.</summary>
internal sealed class BoundMember<TObject, TValue>(ClrBridge bridge, string name, Func<TObject, TValue> get, Action<TObject, TValue>? set)
    : BoundMember(name)
    where TObject : class
{
    public override void Get(IntPtr l) => LuaValues.Push(l, get(bridge.MemberSelf<TObject>(l, Name)));

    public override void Set(IntPtr l, int valueIndex)
    {
        if (set is null)
        {
            throw new LuaException($"'{Name}' is read-only");
        }

        var self = bridge.MemberSelf<TObject>(l, Name);
        if (!LuaValues.TryRead<TValue>(l, valueIndex, out var value))
        {
            throw ClrBridge.CannotAssign(l, valueIndex, Name, typeof(TValue));
        }

        set(self, value);
    }
}
