using System.Text;
using BridgeFixtures;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class MemberBindingTests : IDisposable
{
    private readonly LuaEnvironment _env = new();
    private readonly LuaEnvironment _plain = new();
    private readonly Packet _packet = new() { Id = 7, Uid = 4_000_000_000, Speed = 1.5f, Active = true, Name = "p", Data = [1, 2], Tint = Color.Blue };

    public MemberBindingTests()
    {
        foreach (var env in new[] { _env, _plain })
        {
            env.AllowNamespace(typeof(Packet).Assembly, "BridgeFixtures");
        }

        _env.SetGlobal("p", _packet);
        _plain.SetGlobal("p", _packet);
    }

    public void Dispose()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    private int _calls;

    /// <summary>Binds every member of <see cref="Packet"/> but <c>Size</c> and <c>Pumps</c>, counting the bound calls.</summary>
    private void BindAll()
    {
        Bind(nameof(Packet.Id), p => p.Id, (p, v) => p.Id = v);
        Bind(nameof(Packet.Uid), p => p.Uid, (p, v) => p.Uid = v);
        Bind(nameof(Packet.Speed), p => p.Speed, (p, v) => p.Speed = v);
        Bind(nameof(Packet.Active), p => p.Active, (p, v) => p.Active = v);
        Bind(nameof(Packet.Name), p => p.Name, (p, v) => p.Name = v);
        Bind(nameof(Packet.Data), p => p.Data, (p, v) => p.Data = v);
        Bind(nameof(Packet.Next), p => p.Next, (p, v) => p.Next = v);
        Bind(nameof(Packet.Tint), p => p.Tint, (p, v) => p.Tint = v);
    }

    private void Bind<T>(string name, Func<Packet, T> get, Action<Packet, T> set) =>
        _env.BindMember<Packet, T>(
            name,
            p =>
            {
                _calls++;
                return get(p);
            },
            (p, v) =>
            {
                _calls++;
                set(p, v);
            });

    [Fact]
    public void BoundMembers_ReadAsTheReflectedOnesDo()
    {
        BindAll();
        _packet.Next = new Packet();
        const string Chunk = "return p.Id, p.Uid, p.Speed, p.Active, p.Name, p.Data, p.Next, p.Tint, p.Data == p.Data, rawequal(p.Next, p.Next)";

        var bound = _env.DoString(Chunk);

        Assert.Equal([7L, 4_000_000_000L, 1.5, true, "p", _packet.Data, _packet.Next, 2L, true, true], bound);
        Assert.Equal(_plain.DoString(Chunk), bound);
        Assert.Same(_packet.Data, bound[5]);
        Assert.Equal(12, _calls);
    }

    [Fact]
    public void BoundMembers_WriteConvertedValues()
    {
        BindAll();
        var next = new Packet();
        _env.SetGlobal("next", next);

        _env.DoString("p.Id = -3; p.Uid = 4294967295; p.Speed = 2; p.Active = false; p.Name = 'x'; p.Data = 'ab\\0'; p.Next = next; p.Tint = 'Green'");

        Assert.Equal((-3, uint.MaxValue, 2f, false, "x", next, Color.Green), (_packet.Id, _packet.Uid, _packet.Speed, _packet.Active, _packet.Name, _packet.Next, _packet.Tint));
        Assert.Equal("ab\0"u8.ToArray(), _packet.Data);

        _env.DoString("p.Name = nil; p.Data = nil; p.Next = nil; p.Tint = 0; p.Id = 2.0");

        Assert.Equal((2, (string?)null, (byte[]?)null, (Packet?)null, Color.Red), (_packet.Id, _packet.Name, _packet.Data, _packet.Next, _packet.Tint));
        Assert.Equal(13, _calls);
    }

    [Fact]
    public void ByteArrayFromTheClr_StaysTheSameArray()
    {
        BindAll();
        var other = new Packet();
        _env.SetGlobal("other", other);

        _env.DoString("other.Data = p.Data; p.Data[0] = 9");

        Assert.Same(_packet.Data, other.Data);
        Assert.Equal(9, other.Data![0]);
    }

    [Theory]
    [InlineData("p.Id = 'x'")]
    [InlineData("p.Id = 1.5")]
    [InlineData("p.Id = 2^40 // 1")]
    [InlineData("p.Id = nil")]
    [InlineData("p.Uid = -1")]
    [InlineData("p.Speed = '1.5'")]
    [InlineData("p.Active = 1")]
    [InlineData("p.Name = 3")]
    [InlineData("p.Next = {}")]
    [InlineData("p.Next = CS.BridgeFixtures.Unit()")]
    [InlineData("p.Tint = 'Purple'")]
    public void WrongTypes_GiveTheReflectedMessageAtTheCallingLine(string chunk)
    {
        BindAll();

        var bound = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));
        var reflected = Assert.Throws<LuaScriptException>(() => _plain.DoString(chunk));

        Assert.StartsWith("chunk:1: cannot assign a ", bound.Message);
        Assert.Equal(reflected.Message, bound.Message);
    }

    [Fact]
    public void WrongType_LeavesTheValueAndIsCatchable()
    {
        BindAll();

        var results = _env.DoString("local ok, e = pcall(function() p.Id = 'x' end) return ok, e, p.Id");

        Assert.Equal([false, "chunk:1: cannot assign a string to 'Id' (System.Int32)", 7L], results);
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void MemberWithoutSetter_IsReadOnly_EvenWhenReflectionCouldWrite()
    {
        _env.BindMember<Packet, int>(nameof(Packet.Size), p => p.Size);

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("local a = p.Size\np.Size = a + 1"));

        Assert.Equal("chunk:2: 'Size' is read-only", error.Message);
        Assert.Equal(0, _packet.Size);
    }

    [Fact]
    public void Binding_TakesPrecedenceOverTheReflectedMember_EvenOnceReflectionWasUsed()
    {
        Assert.Equal([7L, 14L], _env.DoString("return p.Id, p:Scale(2)"));

        _env.BindMember<Packet, int>(nameof(Packet.Id), p => p.Id + 1000, (p, v) => p.Id = v * 2);
        _env.BindMember<Packet, string>(nameof(Packet.Scale), _ => "scale member");
        _env.DoString("p.Id = 5");

        Assert.Equal([1010L, "scale member", 0L], _env.DoString("return p.Id, p.Scale, p.Pumps"));
        Assert.Equal(10, _packet.Id);
    }

    [Fact]
    public void BindingOnABaseClass_AppliesToDerivedClasses_TheMostDerivedWinning()
    {
        _env.SetGlobal("d", new DerivedPacket { Id = 1 });
        _env.SetGlobal("leaf", new LeafPacket { Id = 2 });
        Assert.Equal([1L, 2L], _env.DoString("return d.Id, leaf.Id"));

        _env.BindMember<DerivedPacket, string>(nameof(Packet.Id), p => "derived " + p.Id);
        _env.BindMember<Packet, string>(nameof(Packet.Id), p => "base " + p.Id);

        Assert.Equal(["base 7", "derived 1", "derived 2"], _env.DoString("return p.Id, d.Id, leaf.Id"));
        _env.SetGlobal("late", new LeafPacket { Id = 3 });
        Assert.Equal("derived 3", _env.DoString("return late.Id")[0]);
    }

    [Fact]
    public void HasBinding_TellsWhichClassesABindingServes()
    {
        _env.BindMember<DerivedPacket, int>(nameof(Packet.Id), p => p.Id);
        _env.BindMethod<Packet>(nameof(Packet.Pump), p => p.Pump());

        Assert.Equal(
            [false, true, true, true, true, false],
            [
                _env.HasBinding(typeof(Packet), nameof(Packet.Id)), _env.HasBinding(typeof(DerivedPacket), nameof(Packet.Id)),
                _env.HasBinding(typeof(LeafPacket), nameof(Packet.Id)), _env.HasBinding(typeof(Packet), nameof(Packet.Pump)),
                _env.HasBinding(typeof(LeafPacket), nameof(Packet.Pump)), _env.HasBinding(typeof(Packet), nameof(Packet.Uid)),
            ]);
    }

    [Fact]
    public void BindingOnAnInterface_IsRefused() =>
        Assert.Throws<ArgumentException>(() => _env.BindMember<IPacket, int>(nameof(IPacket.Id), p => p.Id));

    [Fact]
    public void BindingANameAgain_ReplacesTheEarlierBinding()
    {
        _env.BindMember<Packet, int>(nameof(Packet.Id), _ => 1);
        Assert.Equal(1L, _env.DoString("return p.Id")[0]);

        _env.BindMethod<Packet, int>(nameof(Packet.Id), _ => 2);

        Assert.Equal(2L, _env.DoString("return p:Id()")[0]);
        _env.DoString("p.Id = 40");
        Assert.Equal(40, _packet.Id);
    }

    [Fact]
    public void UnboundMembers_StillGoThroughReflection()
    {
        BindAll();
        var list = new List<Packet> { _packet };
        _env.SetGlobal("list", list);

        _env.DoString("p.Id = 3; list[0].Speed = 4; p:Pump(); p.Size = 6");

        Assert.Equal([3L, 4.0, 1L, 1L, 3L, 6L], _env.DoString("return list[0].Id, p.Speed, p.Pumps, #list, p:Scale(1), p.Size"));
        Assert.Equal(4, _calls);
    }

    [Theory]
    [InlineData("local x = p.Missing", "chunk:1: 'BridgeFixtures.Packet' has no member 'Missing'")]
    [InlineData("local a = 1\np.Pumps = 1", "chunk:2: 'Pumps' is read-only")]
    [InlineData("p.Size = 'big'", "chunk:1: cannot assign a string to 'Size' (System.Int32)")]
    [InlineData("p.Missing = 1", "chunk:1: cannot assign 'Missing' of 'BridgeFixtures.Packet'")]
    [InlineData("local ok, e = pcall(function() return p.Missing end) error(e, 0)", "chunk:1: 'BridgeFixtures.Packet' has no member 'Missing'")]
    [InlineData("coroutine.wrap(function()\n  p.Id = 'x'\nend)()", "chunk:3: chunk:2: cannot assign a string to 'Id' (System.Int32)")]
    [InlineData("return p.Id .. p.Missing", "chunk:1: 'BridgeFixtures.Packet' has no member 'Missing'")]
    public void Misuse_OfABoundClass_GivesTheReflectedMessages(string chunk, string message)
    {
        BindAll();

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Equal(message, error.Message);
        Assert.Equal(message, Assert.Throws<LuaScriptException>(() => _plain.DoString(chunk)).Message);
    }

    [Fact]
    public void GetterFailure_IsALuaErrorAtTheCallingLine()
    {
        _env.BindMember<Packet, int>(nameof(Packet.Id), _ => throw new InvalidOperationException("no id"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("local x = 1\nlocal id = p.Id"));

        Assert.Equal("chunk:2: System.InvalidOperationException: no id", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal([false], _env.DoString("return (pcall(function() return p.Id end))"));
    }

    [Fact]
    public void BoundMethods_AreCalledWithTheirObjectAndArguments()
    {
        var seen = new List<(Packet, int, string)>();
        _env.BindMethod<Packet>(nameof(Packet.Pump), p => p.Pump());
        _env.BindMethod<Packet, int>("Bump", (p, n) => p.Id += n);
        _env.BindMethod<Packet, int, string>("Note", (p, n, s) => seen.Add((p, n, s)));
        _env.BindMethod<Packet, int>(nameof(Packet.Scale), p => p.Id * 100);
        _env.BindMethod<Packet, int, int>("Times", (p, n) => p.Id * n);

        var results = _env.DoString("for i = 1, 3 do p:Pump() end p:Bump(3) p:Note(1, 'a') return p:Scale(), p:Times(2), p.Pumps");

        Assert.Equal([1000L, 20L, 3L], results);
        Assert.Equal([(_packet, 1, "a")], seen);
    }

    [Theory]
    [InlineData("p.Pump()", "chunk:1: 'Pump' needs its object: call it as obj:Pump(...)")]
    [InlineData("p.Pump(CS.BridgeFixtures.Unit())", "chunk:1: 'Pump' needs its object: call it as obj:Pump(...)")]
    [InlineData("p:Bump('x')", "chunk:1: bad argument #2 to 'Bump' (integer expected, got string)")]
    [InlineData("p:Bump()", "chunk:1: bad argument #2 to 'Bump' (integer expected, got no value)")]
    [InlineData("local x = 1\np:Fail()", "chunk:2: System.InvalidOperationException: failed")]
    public void BoundMethodMisuse_GivesClearErrors(string chunk, string message)
    {
        _env.BindMethod<Packet>(nameof(Packet.Pump), p => p.Pump());
        _env.BindMethod<Packet, int>("Bump", (p, n) => p.Id += n);
        _env.BindMethod<Packet>("Fail", _ => throw new InvalidOperationException("failed"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Equal(message, error.Message);
        Assert.Equal(0, _packet.Pumps);
    }

    [Fact]
    public void BoundMember_RefusesAnotherObject()
    {
        BindAll();
        _env.SetGlobal("unit", new Unit());

        _env.SetGlobal("hostdebug", _env.HostDebug());
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("return hostdebug.getmetatable(p).__index(unit, 'Id')"));

        Assert.Contains("'Id' is a member of BridgeFixtures.Packet, not of a userdata", error.Message);
    }

    [Fact]
    public void Bindings_AreRefusedOnceDisposed()
    {
        _env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => _env.BindMember<Packet, int>(nameof(Packet.Id), p => p.Id));
        Assert.Throws<ObjectDisposedException>(() => _env.BindMethod<Packet>(nameof(Packet.Pump), p => p.Pump()));
    }

    [Fact]
    public void StringValues_CrossAsUtf8()
    {
        BindAll();

        _env.DoString("p.Name = p.Name .. '战斗'");

        Assert.Equal("p战斗", _packet.Name);
        Assert.Equal(Encoding.UTF8.GetByteCount("p战斗"), (long)_env.DoString("return #p.Name")[0]!);
    }
}
