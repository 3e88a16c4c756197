namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// One name bound by the host on a CLR type: either a member (a getter and a setter, the setter refusing when
/// the member is read-only) or a method. Each part is a registry reference to its Lua function, or -1.
/// </summary>
internal sealed class MemberBinding(Type owner, string name, int methodRef, int getterRef, int setterRef)
{
    public const int None = -1;

    public Type Owner { get; } = owner;

    public string Name { get; } = name;

    public int MethodRef { get; } = methodRef;

    public int GetterRef { get; } = getterRef;

    public int SetterRef { get; } = setterRef;
}
