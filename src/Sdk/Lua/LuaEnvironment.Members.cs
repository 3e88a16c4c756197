using Tavremond.Sdk.Lua.Bridge;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>
/// Typed bindings of instance members: for objects of a class (and of every class derived from it) the bound
/// delegate serves <c>obj.name</c>, <c>obj.name = v</c> or <c>obj:name(...)</c> in place of reflection, the
/// binding of the most derived class winning. Numbers, integers and booleans cross without allocation.
/// Binding a name again on the same class replaces the earlier binding (member or method).
/// </summary>
public sealed unsafe partial class LuaEnvironment
{
    /// <summary>
    /// Binds <c>obj.name</c> to <paramref name="get"/> and <c>obj.name = v</c> to <paramref name="set"/>; without
    /// a setter the member is read-only for scripts, whatever the reflected member allows. A value that does not
    /// convert to <typeparamref name="TValue"/> raises the same error as a reflected member.
    /// </summary>
    public void BindMember<TObject, TValue>(string name, Func<TObject, TValue> get, Action<TObject, TValue>? set = null)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(get);
        CheckBindingTarget<TObject>(name);
        Bridge.AddBinding(MemberBinding.ForMember(typeof(TObject), new BoundMember<TObject, TValue>(Bridge, name, get, set)));
    }

    /// <summary>Binds <c>obj:name()</c> to <paramref name="method"/>; it is a direct function (see <see cref="Bind"/>).</summary>
    public void BindMethod<TObject>(string name, Action<TObject> method)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(method);
        BindMethodFunction<TObject>(name, L =>
        {
            method(Bridge.MethodSelf<TObject>(L.Handle, name));
            return 0;
        });
    }

    /// <summary>Binds <c>obj:name(a)</c>; the object is argument #1 in error messages, <c>a</c> is #2.</summary>
    public void BindMethod<TObject, T1>(string name, Action<TObject, T1> method)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(method);
        BindMethodFunction<TObject>(name, L =>
        {
            method(Bridge.MethodSelf<TObject>(L.Handle, name), L.Check<T1>(2));
            return 0;
        });
    }

    public void BindMethod<TObject, T1, T2>(string name, Action<TObject, T1, T2> method)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(method);
        BindMethodFunction<TObject>(name, L =>
        {
            method(Bridge.MethodSelf<TObject>(L.Handle, name), L.Check<T1>(2), L.Check<T2>(3));
            return 0;
        });
    }

    /// <summary>Binds <c>obj:name()</c> returning one value.</summary>
    public void BindMethod<TObject, TResult>(string name, Func<TObject, TResult> method)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(method);
        BindMethodFunction<TObject>(name, L =>
        {
            L.Push(method(Bridge.MethodSelf<TObject>(L.Handle, name)));
            return 1;
        });
    }

    public void BindMethod<TObject, T1, TResult>(string name, Func<TObject, T1, TResult> method)
        where TObject : class
    {
        ArgumentNullException.ThrowIfNull(method);
        BindMethodFunction<TObject>(name, L =>
        {
            L.Push(method(Bridge.MethodSelf<TObject>(L.Handle, name), L.Check<T1>(2)));
            return 1;
        });
    }

    /// <summary>Whether <c>obj.name</c> of an object of <paramref name="type"/> is served by a member or method binding.</summary>
    public bool HasBinding(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Bridge.FindBinding(type, name) is not null;
    }

    private void BindMethodFunction<TObject>(string name, LuaCFunction function)
    {
        CheckBindingTarget<TObject>(name);
        var l = CurrentState;
        PushFunction(l, function, LuaCallProtocol.Direct, 0, name);
        Bridge.AddBinding(MemberBinding.ForMethod(typeof(TObject), name, Reference(l)));
    }

    private void CheckBindingTarget<TObject>(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (typeof(TObject).IsInterface)
        {
            throw new ArgumentException($"Members are bound on classes; {typeof(TObject)} is an interface.");
        }
    }
}
