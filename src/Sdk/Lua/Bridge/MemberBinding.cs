namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// One name bound by the host on a CLR type: a member (<see cref="Member"/>, kept by the bridge under
/// <see cref="MemberIndex"/>) or a method (<see cref="MethodRef"/>, a registry reference to its Lua function).
/// </summary>
internal sealed class MemberBinding
{
    private MemberBinding(Type owner, string name, BoundMember? member, int methodRef)
    {
        Owner = owner;
        Name = name;
        Member = member;
        MethodRef = methodRef;
    }

    public Type Owner { get; }

    public string Name { get; }

    public BoundMember? Member { get; }

    /// <summary>The member's index in the bridge's list, given when the bridge takes the binding.</summary>
    public int MemberIndex { get; set; } = -1;

    public int MethodRef { get; }

    public static MemberBinding ForMember(Type owner, BoundMember member) => new(owner, member.Name, member, -1);

    public static MemberBinding ForMethod(Type owner, string name, int methodRef) => new(owner, name, null, methodRef);
}
