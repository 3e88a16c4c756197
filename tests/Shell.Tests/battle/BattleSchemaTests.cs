/*
 * Fills messages with profile values and sends them through one side of the battle wire code, then
 * reads the result with the other side, so that generated code and hand-written code check each
 * other. BattleSchema supplies the descriptors, the filled messages, the conversions and the
 * comparisons; the tests here choose the path and the profile. Most tests collect their findings
 * in a list and assert once at the end, so one run reports each mismatch it reached. The
 * serializer singleton, its registered decorators and the pools are process-wide state: the
 * constructor and Dispose rebuild or release them around each test, and a ClientCodec changes the
 * registrations only until it is disposed.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Reflection;
using battle;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavremond.DevServer.Battle;
using Tavremond.Formats;
using Tavremond.Pack.Proto;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;
using Tavremond.Sdk.Protobuf;
using Tavremond.Tests.Layering;
using Xunit.Abstractions;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Battle;

/// <summary>
/// schemas/battle_frame.proto is the battle wire's source; everything written by hand from it is tied to it here,
/// through the descriptors protoc compiled from it: the shared field numbers, the client's tags, message classes,
/// whole-frame codec, decorators, pools and Lua bindings, the development server's encoder and command decoder, and
/// the sample game's scripts and command schema. A failure names the place and the field that differ.
/// </summary>
[Collection(SharedPoolsCollection.Name)]
public sealed class BattleSchemaTests : SharedPoolsTest, IDisposable
{
    // Each shared field-number constant and client tag, by name, and the schema field it stands for.
    private static readonly (string Constant, string Message, string Field)[] s_constants =
    [
        (nameof(BattleFieldNumbers.FrameTime), "battle.ntf_battle_frame_data", "time"),
        (nameof(BattleFieldNumbers.FrameSlotList), "battle.ntf_battle_frame_data", "slot_list"),
        (nameof(BattleFieldNumbers.FrameServerFromSlot), "battle.ntf_battle_frame_data", "server_from_slot"),
        (nameof(BattleFieldNumbers.FrameServerToSlot), "battle.ntf_battle_frame_data", "server_to_slot"),
        (nameof(BattleFieldNumbers.FrameServerCurrFrame), "battle.ntf_battle_frame_data", "server_curr_frame"),
        (nameof(BattleFieldNumbers.FrameIsCheckFrame), "battle.ntf_battle_frame_data", "is_check_frame"),
        (nameof(BattleFieldNumbers.SlotSlot), "battle.ntf_battle_frame_data.one_slot", "slot"),
        (nameof(BattleFieldNumbers.SlotCmdList), "battle.ntf_battle_frame_data.one_slot", "cmd_list"),
        (nameof(BattleFieldNumbers.CommandServerFrame), "battle.ntf_battle_frame_data.cmd_with_frame", "server_frame"),
        (nameof(BattleFieldNumbers.CommandCmd), "battle.ntf_battle_frame_data.cmd_with_frame", "cmd"),
        (nameof(BattleFieldNumbers.RecordCmdId), "battle.one_cmd", "cmd_id"),
        (nameof(BattleFieldNumbers.RecordUid), "battle.one_cmd", "UID"),
        (nameof(BattleFieldNumbers.RecordCmdData), "battle.one_cmd", "cmd_data"),
    ];

    /// <summary>
    /// Names are the keys that Profile looks up, so they must be unique. The first profile also
    /// feeds the decorator, pool and binding tests, so its numbers must stay non-zero: a field
    /// already 0 would look cleared whatever the pool did. Negative int32 values are sign-extended
    /// to 64 bits, and at 7 bits a byte that takes ten bytes. The varint boundaries are 127 (one
    /// byte), 128 (two bytes) and 16 384, which is 2^14 and the first to need three.
    /// </summary>
    private static readonly FillProfile[] s_profiles =
    [
        new("negative int32 as ten-byte varints, the largest uint32", [-1, int.MinValue, -300, -128], [uint.MaxValue, 0x8000_0000u], [1, 5], [2, 2]),
        new("the largest int32, varint boundaries, a payload of 70 000 bytes", [int.MaxValue, 127, 128, 16_384], [1, 127, 128], [70_000, 200], [1, 2]),
        new("empty payloads", [7, -7], [9], [0], [1, 3]),
        new("slots without commands", [3, 1], [4], [2], [3, 0]),
        new("no slots", [-5, 5], [5], [2], [0]),
        new("commands without a record", [11, -11], [12], [2], [2, 2], Records: false),
        new("every number 0", [0], [0], [0], [1, 1]),
    ];

    private readonly ITestOutputHelper _output;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts from a fresh
    /// serializer, whatever the case before it registered.
    /// </summary>
    public BattleSchemaTests(ITestOutputHelper output)
    {
        _output = output;
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();
        // The value is discarded because only the side effect matters: reading instance after
        // Release creates the serializer again. Some tests ask CustomSetting or ProtoFactory for
        // its registrations without touching the serializer first, so it has to exist by then.
        _ = ProtoBufSerializer.instance;
    }

    /// <summary>
    /// Releases without creating a new instance, so registrations changed by a test do not outlive
    /// it through this singleton.
    /// </summary>
    public void Dispose()
    {
        ProtoBufSerializer.instance.Dispose();
        ProtoBufSerializer.Release();
    }

    /// <summary>
    /// Hands out names instead of the profiles themselves, so a test case is identified by readable
    /// text; the test turns the name back into a profile with Profile.
    /// </summary>
    public static TheoryData<string> Profiles() => new(s_profiles.Select(p => p.Name));

    /// <summary>
    /// Crosses each client path with each profile: 3 paths and 7 profiles give 21 cases. Paths
    /// travel as enum names, which the tests parse back, so a new ClientPath member joins both
    /// client theories without a change here.
    /// </summary>
    public static TheoryData<string, string> PathsAndProfiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in Enum.GetNames<ClientPath>())
        {
            foreach (var profile in s_profiles)
                data.Add(path, profile.Name);
        }
        return data;
    }

    /// <summary>
    /// Checks in both directions, with s_constants as the link: schema fields that have no row,
    /// rows whose field, number or tag does not match, and constants that have no row. A new schema
    /// field therefore needs a row and a constant in both classes before this passes.
    /// </summary>
    [Fact]
    public void The_shared_field_numbers_and_the_client_tags_are_the_schema_s()
    {
        var problems = new List<string>();
        var fields = BattleSchema.Messages.SelectMany(BattleSchema.Fields).ToList();
        foreach (var field in fields.Where(f => !s_constants.Any(c => c.Message == f.ContainingType.FullName && c.Field == f.Name)))
            problems.Add($"the schema's {BattleSchema.Describe(field)} has no constant in BattleFieldNumbers and BattleTags (add it to both and to this table)");

        // Both classes are looked up with the same constant name, so a field's number and its tag
        // must be named alike in BattleFieldNumbers and BattleTags.
        var numbers = Constants(typeof(BattleFieldNumbers));
        var tags = Constants(typeof(BattleTags));
        foreach (var (constant, message, name) in s_constants)
        {
            // Matches on the message's full name as well as the field's name, because a field name
            // is unique only within its message.
            var field = fields.SingleOrDefault(f => f.ContainingType.FullName == message && f.Name == name);
            if (field is null)
            {
                problems.Add($"{constant} stands for {message}.{name}, which is not in the schema");
                continue;
            }
            if (!numbers.TryGetValue(constant, out var number))
                problems.Add($"BattleFieldNumbers has no {constant} for {BattleSchema.Describe(field)}");
            else if (Convert.ToInt32(number) != field.FieldNumber)
                problems.Add($"BattleFieldNumbers.{constant} is {number}, but the schema numbers {message}.{name} {field.FieldNumber}");
            // A tag is the field number shifted left by 3, with the wire type in the low three
            // bits. Field 2 with the length-delimited type 2 gives 2 * 8 + 2 = 18, and the message
            // below splits 18 back into 18 >> 3 = 2 and 18 & 7 = 2.
            if (!tags.TryGetValue(constant, out var tag))
                problems.Add($"BattleTags has no {constant} for {BattleSchema.Describe(field)}");
            else if (Convert.ToUInt32(tag) != BattleSchema.Tag(field))
                problems.Add($"BattleTags.{constant} is {tag} (field {Convert.ToUInt32(tag) >> 3}, {(WireFormat.WireType)(Convert.ToUInt32(tag) & 7)}), " +
                    $"but the schema's {BattleSchema.Describe(field)} is tag {BattleSchema.Tag(field)} ({BattleSchema.WireType(field)})");
        }
        // Distinct keeps a constant that both classes declare from being reported twice.
        foreach (var constant in numbers.Keys.Concat(tags.Keys).Distinct().Where(c => !s_constants.Any(e => e.Constant == c)))
            problems.Add($"{constant} is not tied to a schema field in this table");

        BattleSchema.AssertNone(problems, "field numbers and tags that differ from schemas/battle_frame.proto");
    }

    /// <summary>
    /// Walks from the schema to the classes and then back, so a missing class or property is found
    /// as well as a surplus one. Properties are paired with fields by the name in [ProtoField], not
    /// by the C# name, which leaves the C# name to be checked on its own.
    /// </summary>
    [Fact]
    public void The_shell_s_message_classes_declare_the_schema_s_messages_and_fields()
    {
        var problems = new List<string>();
        foreach (var message in BattleSchema.Messages.Where(m => !BattleSchema.ShellClasses.ContainsKey(m.FullName)))
            problems.Add($"the schema's message {message.FullName} has no [ProtoMessage] class in the shell's namespace battle");
        foreach (var (name, shellClass) in BattleSchema.ShellClasses)
        {
            var message = BattleSchema.Messages.SingleOrDefault(m => m.FullName == name);
            if (message is null)
            {
                problems.Add($"the shell's {shellClass} declares the message {name}, which is not in the schema");
                continue;
            }
            foreach (var field in BattleSchema.Fields(message))
            {
                var property = BattleSchema.FieldProperties(shellClass).SingleOrDefault(p => p.GetCustomAttribute<ProtoFieldAttribute>()!.Name == field.Name);
                if (property is null)
                {
                    problems.Add($"{shellClass.Name} has no [ProtoField] for the schema's {BattleSchema.Describe(field)}");
                    continue;
                }
                var attribute = property.GetCustomAttribute<ProtoFieldAttribute>()!;
                if (attribute.Number != field.FieldNumber)
                    problems.Add($"{shellClass.Name}.{property.Name} is [ProtoField({attribute.Number})], but the schema's {BattleSchema.Describe(field)} is field {field.FieldNumber}");
                // Layout gives null for types that have no choice of integer encoding, such as
                // uint32, bytes and messages; the pattern then fails and the comparison is
                // skipped.
                if (Layout(field) is { } layout && attribute.DataFormat != layout)
                    problems.Add($"{shellClass.Name}.{property.Name} is laid out {attribute.DataFormat}, but the schema's {BattleSchema.Describe(field)} is {layout}");
                if (field.FieldType is FieldType.Fixed32 or FieldType.Fixed64 or FieldType.SFixed32 or FieldType.SFixed64 or FieldType.Float or FieldType.Double)
                    problems.Add($"the schema's {BattleSchema.Describe(field)} is fixed-size, which the shell's message model does not write");
                // The property was found through its attribute, so its own name can still differ.
                // It has to match because scripts read the field under the schema's name, as the
                // bindings test does with "m." and that name.
                if (property.Name != field.Name)
                    problems.Add($"{shellClass.Name}.{property.Name} stands for the schema's {field.Name}; the scripts know it by the schema's name");
                // Only the expected type is stripped of Nullable, so a property declared as int?
                // for an int32 field is reported. Nullable annotations on reference types do not
                // show up in a Type and play no part.
                if (property.PropertyType != NonNullable(BattleSchema.ShellType(field)))
                    problems.Add($"{shellClass.Name}.{property.Name} is a {property.PropertyType}, but the schema's {BattleSchema.Describe(field)} needs a {BattleSchema.ShellType(field)}");
            }
            // The way back: a property whose declared field name the schema's message lacks is
            // never reached by the loop above.
            foreach (var property in BattleSchema.FieldProperties(shellClass).Where(p => message.FindFieldByName(p.GetCustomAttribute<ProtoFieldAttribute>()!.Name) is null))
                problems.Add($"{shellClass.Name}.{property.Name} declares the field {property.GetCustomAttribute<ProtoFieldAttribute>()!.Name}, which {message.FullName} does not have in the schema");
        }

        BattleSchema.AssertNone(problems, "message classes that differ from schemas/battle_frame.proto");
    }

    /// <summary>
    /// The bytes come from the generated code, so an error that the client's encoder and decoder
    /// share cannot cancel itself out here. The decoded frame is converted to the generated type,
    /// and both sides are then compared as the same kind of message.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathsAndProfiles))]
    public void The_client_decodes_what_the_schema_s_own_code_writes(string path, string profile)
    {
        using var client = Client(Enum.Parse<ClientPath>(path));
        var expected = BattleSchema.Fill(BattleSchema.Frame, Profile(profile));
        var bytes = expected.ToByteArray();

        var decoded = client.Decode(bytes);

        BattleSchema.AssertNone(BattleSchema.Differences(client.Name, expected, BattleSchema.ToGenerated(decoded)),
            $"{client.Name} decoded what the schema's generated code wrote differently");
        // Comes after the comparison because recycling clears the message and gives it back to its
        // pool; from here on the test no longer owns it.
        ProtoFactory.Recycle(decoded);
    }

    /// <summary>
    /// The reverse of the decoding test, with three checks from loose to strict: the wire format is
    /// legal, the generated parser reads the same values, and the bytes are identical.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathsAndProfiles))]
    public void The_client_encodes_what_the_schema_s_own_code_reads_byte_for_byte(string path, string profile)
    {
        using var client = Client(Enum.Parse<ClientPath>(path));
        var expected = BattleSchema.Fill(BattleSchema.Frame, Profile(profile));

        var bytes = client.Encode(BattleSchema.ToShell(expected));

        BattleSchema.AssertNone(BattleSchema.WireProblems(client.Name, BattleSchema.Frame, bytes), $"{client.Name} wrote what the schema does not allow");
        BattleSchema.AssertNone(BattleSchema.Differences(client.Name, expected, Generated.ntf_battle_frame_data.Parser.ParseFrom(bytes)),
            $"the schema's generated code read what {client.Name} wrote differently");
        // Stricter than the comparison above: fields in another order or a default value written
        // out can parse to the same message and still differ here. Hex text makes the differing
        // place readable in the failure.
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
    }

    /// <summary>
    /// Covers a payload that is present but has no bytes, as opposed to a null one. It goes through
    /// the serializer directly, with the registrations the constructor set up, and checks the
    /// result with both the generated parser and the client's own decoder.
    /// </summary>
    [Fact]
    public void An_empty_payload_the_client_holds_is_written_as_the_schema_s_empty_bytes()
    {
        var frame = new ntf_battle_frame_data();
        frame.slot_list.Add(new ntf_battle_frame_data.one_slot());
        frame.slot_list[0].cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame { cmd = new one_cmd { cmd_data = [] } });
        using var stream = new MemoryStream();

        ProtoBufSerializer.Serialize(stream, frame);

        var bytes = stream.ToArray();
        BattleSchema.AssertNone(BattleSchema.WireProblems("FrameEncoder", BattleSchema.Frame, bytes), "the empty payload");
        var read = Generated.ntf_battle_frame_data.Parser.ParseFrom(bytes);
        Assert.True(read.SlotList[0].CmdList[0].Cmd.CmdData.IsEmpty);
        var decoded = (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);
        // The generated property is empty for an absent field too, so the check above cannot tell
        // absent from empty. This one can: a null array would fail it.
        Assert.Equal([], decoded.slot_list[0].cmd_list[0].cmd!.cmd_data!);
        ProtoFactory.Recycle(decoded);
    }

    /// <summary>
    /// Fills one message by reflection-based conversion and copies it field by field into a blank
    /// one through the decorator. SetValue is judged by what the property then holds and GetValue
    /// by what it hands back, so an error in one is not hidden by the other.
    /// </summary>
    [Fact]
    public void Each_decorator_reads_and_writes_every_schema_field_by_its_number()
    {
        var problems = new List<string>();
        foreach (var message in BattleSchema.Messages)
        {
            var shellClass = BattleSchema.ShellClass(message);
            var decorator = CustomSetting.TryGetCustomSerializer(shellClass);
            if (decorator is null)
            {
                problems.Add($"ProtoBufSerializer registers no decorator for {shellClass.Name}");
                continue;
            }
            var place = decorator.GetType().Name;
            var filled = BattleSchema.ToShell(BattleSchema.Fill(message, s_profiles[0]));
            var target = Activator.CreateInstance(shellClass)!;
            foreach (var field in BattleSchema.Fields(message))
            {
                var property = BattleSchema.Property(shellClass, field);
                var given = property.GetValue(filled);
                if (field.IsRepeated)
                {
                    // For a repeated field, SetValue takes one element and is expected to append
                    // it, which is how a decoder meets them on the wire. The list must end up with
                    // the same elements in the same order.
                    foreach (var element in (IList)given!)
                        decorator.SetValue(target, ProtoValue.FromMessage(element), field.FieldNumber);
                    if (!((IList)property.GetValue(target)!).Cast<object>().SequenceEqual(((IList)given).Cast<object>()))
                        problems.Add($"{place}.SetValue({field.FieldNumber}) does not append to {property.Name}, the schema's {BattleSchema.Describe(field)}");
                    // GetValue must return the message's own list; a copy with equal contents
                    // fails.
                    if (!ReferenceEquals(decorator.GetValue(target, field.FieldNumber).Reference, property.GetValue(target)))
                        problems.Add($"{place}.GetValue({field.FieldNumber}) does not hand out {property.Name}, the schema's {BattleSchema.Describe(field)}");
                    continue;
                }
                decorator.SetValue(target, ToValue(given), field.FieldNumber);
                // Equals compares numbers by value but arrays by reference, so for bytes the
                // property must hold the very array that was passed in.
                if (!Equals(property.GetValue(target), given))
                    problems.Add($"{place}.SetValue({field.FieldNumber}) does not set {property.Name} (it holds {property.GetValue(target)} after {given}), the schema's {BattleSchema.Describe(field)}");
                var read = decorator.GetValue(target, field.FieldNumber);
                if (!Equals(FromValue(read, property.PropertyType), given))
                    problems.Add($"{place}.GetValue({field.FieldNumber}) gives {read}, not {property.Name}'s {given}, for the schema's {BattleSchema.Describe(field)}");
            }
            // One above the highest number is sure to be undeclared: if the highest were 3, this
            // would ask for 4. The decorator has to answer with None for it, even on a filled
            // message.
            var unused = BattleSchema.Fields(message).Max(f => f.FieldNumber) + 1;
            if (!decorator.GetValue(filled, unused).IsNone)
                problems.Add($"{place}.GetValue({unused}) gives a value for a field number the schema does not give {message.Name}");
        }

        BattleSchema.AssertNone(problems, "decorators that differ from schemas/battle_frame.proto");
    }

    /// <summary>
    /// Has two parts. The first calls ClearData directly on a filled message and inspects each
    /// field; the second recycles a whole frame and compares how much each pool grew with the
    /// number of messages the frame contained.
    /// </summary>
    [Fact]
    public void Each_pool_clears_every_schema_field_and_recycling_hands_every_child_to_its_pool()
    {
        var problems = new List<string>();
        foreach (var message in BattleSchema.Messages)
        {
            var shellClass = BattleSchema.ShellClass(message);
            var pool = PoolOf(shellClass, problems);
            var filled = BattleSchema.ToShell(BattleSchema.Fill(message, s_profiles[0]));
            pool?.ClearData(filled);
            foreach (var field in BattleSchema.Fields(message))
            {
                var value = BattleSchema.Property(shellClass, field).GetValue(filled);
                // Null, an empty list and a number or bool at its default count as cleared. A byte
                // array is an IList too, so it lands in the list arm and passes only with length
                // 0. Anything else, such as a child message still attached, counts as left behind.
                var cleared = value switch
                {
                    null => true,
                    IList list => list.Count == 0,
                    int or uint or long or ulong or bool => value.Equals(Activator.CreateInstance(value.GetType())),
                    _ => false,
                };
                if (pool is not null && !cleared)
                    problems.Add($"{pool.GetType().Name}.ClearData leaves the schema's {BattleSchema.Describe(field)} at {value}");
            }
        }

        // One frame whose every message field holds a message: each must reach its own pool.
        var frame = BattleSchema.Fill(BattleSchema.Frame, s_profiles[0]);
        // The pools may already hold objects, so only the growth is compared. The snapshot has to
        // be taken right before Recycle.
        var before = BattleSchema.Messages.ToDictionary(m => m, m => PoolCount(BattleSchema.ShellClass(m)));
        ProtoFactory.Recycle(BattleSchema.ToShell(frame));
        foreach (var message in BattleSchema.Messages)
        {
            // Counted on the generated frame, which recycling does not touch; the shell's copy has
            // been cleared by now.
            var expected = CountMessages(frame, message);
            var returned = PoolCount(BattleSchema.ShellClass(message)) - before[message];
            if (returned != expected)
                problems.Add($"recycling a frame with {expected} {message.Name} returned {returned} of them to {BattleSchema.ShellClass(message).Name}'s pool");
        }

        BattleSchema.AssertNone(problems, "pools that differ from schemas/battle_frame.proto");
    }

    /// <summary>
    /// Puts a filled message into Lua as the global m and reads each field through a real script,
    /// so both the registered name and the value behind it are checked.
    /// </summary>
    [Fact]
    public void BattleBindings_binds_every_schema_field_under_the_schema_s_name()
    {
        using var lua = new LuaEnvironment();
        ScriptExposure.Expose(lua);
        var problems = new List<string>();
        foreach (var message in BattleSchema.Messages)
        {
            var shellClass = BattleSchema.ShellClass(message);
            var filled = BattleSchema.ToShell(BattleSchema.Fill(message, s_profiles[0]));
            lua.SetGlobal("m", filled);
            foreach (var field in BattleSchema.Fields(message))
            {
                // Tested before the script runs, so that a missing binding becomes a finding and
                // the loop goes on with the next field.
                if (!lua.HasBinding(shellClass, field.Name))
                {
                    problems.Add($"BattleBindings binds no {field.Name} on {shellClass.Name} for the schema's {BattleSchema.Describe(field)}");
                    continue;
                }
                var property = BattleSchema.Property(shellClass, field);
                var read = lua.DoString($"return m.{field.Name}")[0];
                var expected = property.GetValue(filled);
                // Integers are expected back from Lua as 64-bit values, so int and uint are
                // widened first: uint.MaxValue must return as the long 4294967295. Lists, byte
                // arrays and messages must return as the same object, not as a copy.
                var same = expected is int or uint ? Equals(Convert.ToInt64(expected), read) : ReferenceEquals(expected, read);
                if (!same)
                    problems.Add($"a script reading {message.Name}.{field.Name} gets {read}, not the {expected} of {property.Name}");
            }
        }

        BattleSchema.AssertNone(problems, "Lua bindings that differ from schemas/battle_frame.proto");
    }

    /// <summary>
    /// Adjusts the filled frame to what the server's model can express, encodes that model, and
    /// reads the bytes back with the generated parser. Without the adjustments the comparison would
    /// report differences that are not encoding errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_development_server_s_frames_read_as_the_schema_says(string profile)
    {
        // The server stamps every command with its frame, always sends a record and a check flag of 0 or 1.
        var expected = (Generated.ntf_battle_frame_data)BattleSchema.Fill(BattleSchema.Frame, Profile(profile));
        // BattleFrame takes the flag as a bool, so any non-zero value can only come back as 1.
        expected.IsCheckFrame = expected.IsCheckFrame == 0 ? 0 : 1;
        foreach (var command in expected.SlotList.SelectMany(s => s.CmdList))
        {
            // BattleCommand is built without a frame number of its own, so the expected one is the
            // number of the frame that carries it.
            command.ServerFrame = expected.ServerCurrFrame;
            // Needed for the profile without records: ToServer reads the record's fields and
            // cannot take null.
            command.Cmd ??= new Generated.one_cmd();
        }
        var frame = new BattleFrame(
            expected.Time,
            expected.SlotList.Select(s => new BattleSlot(s.Slot, s.CmdList.Select(c => ToServer(c.Cmd)).ToList())).ToList(),
            expected.ServerFromSlot,
            expected.ServerToSlot,
            expected.ServerCurrFrame,
            expected.IsCheckFrame == 1);

        var bytes = BattleFrameEncoder.EncodeFrame(frame);

        // The length in front is big-endian and counts the whole buffer, itself included, so it
        // equals bytes.Length. The protobuf body starts after it.
        Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes));
        var body = bytes.AsSpan(BattleFrameEncoder.LengthFieldSize);
        BattleSchema.AssertNone(BattleSchema.WireProblems("the development server's BattleFrameEncoder", BattleSchema.Frame, body),
            "the development server wrote what the schema does not allow");
        BattleSchema.AssertNone(BattleSchema.Differences("the development server's BattleFrameEncoder", expected, Generated.ntf_battle_frame_data.Parser.ParseFrom(body)),
            "the schema's generated code read the development server's frame differently");
    }

    /// <summary>
    /// The opposite direction to the frame test: the generated code writes a record and the
    /// server's decoder reads it. The body is passed without a length in front.
    /// </summary>
    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_development_server_reads_commands_as_the_schema_s_own_code_writes_them(string profile)
    {
        var expected = (Generated.one_cmd)BattleSchema.Fill(BattleSchema.Record, Profile(profile));

        var command = BattleCommandDecoder.Decode(expected.ToByteArray());

        // A null payload from the decoder is treated as an empty one, because the generated type
        // cannot hold null.
        var read = new Generated.one_cmd { CmdId = command.CmdId, UID = command.Uid, CmdData = ByteString.CopyFrom(command.CmdData ?? []) };
        BattleSchema.AssertNone(BattleSchema.Differences("the development server's BattleCommandDecoder", expected, read),
            "the development server read a command differently from the schema");
    }

    /// <summary>
    /// Checks the script by reading its source, without running it. The scan starts from the
    /// variable name "frame", so renaming that variable in the script means changing the dictionary
    /// here.
    /// </summary>
    [Fact]
    public void The_sample_s_battle_link_reads_only_schema_fields()
    {
        var file = Path.Combine(SourceTree.Root, "content", "Lua", "Game", "Battle", "NetLink.lua");

        // The link names every decoded frame "frame"; slots, commands and records follow from what it reads.
        var (reads, problems) = LuaFieldReads.Scan(File.ReadAllText(file), "content/Lua/Game/Battle/NetLink.lua",
            new Dictionary<string, MessageDescriptor> { ["frame"] = BattleSchema.Frame });

        foreach (var read in reads)
            _output.WriteLine($"NetLink.lua:{read.Line} {read.Expression}: {read.Message.Name}.{read.Field}");
        // Guards against a scan that finds nothing and so reports nothing: at least one read of
        // each schema message must have been seen. The findings are added to the list that Scan
        // returned.
        foreach (var message in BattleSchema.Messages.Where(m => !reads.Any(r => r.Message == m)))
            problems.Add($"the scan found no read of a {message.Name} in NetLink.lua, so it no longer follows the link's values");
        BattleSchema.AssertNone(problems, "the sample game's battle link reads fields the schema does not have");
    }

    /// <summary>
    /// First compares the sample's declaration of the command with the schema's, field by field in
    /// both directions, then runs the sample's script and reads its output with the generated
    /// parser. The descriptor set compiled for the first part is also what the script loads in the
    /// second.
    /// </summary>
    [Fact]
    public void The_sample_s_command_frames_carry_the_schema_s_one_cmd()
    {
        var protoFolder = Path.Combine(SourceTree.Root, "content", "Proto");
        var (protoc, include) = ProtocLocator.Locate(null);
        var descriptorSet = ProtoCompiler.Compile(protoc, include, protoFolder, Directory.GetFiles(protoFolder, "*.proto"), out var error);
        // A null result means that protoc failed, and its error text becomes the assertion's
        // message.
        Assert.True(descriptorSet is not null, error);

        // The game's own copy of one_cmd, which its scripts encode with "pb".
        var sample = FileDescriptorSet.Parser.ParseFrom(descriptorSet).File.SelectMany(f => f.MessageType).Single(m => m.Name == "OneCmd");
        var problems = new List<string>();
        foreach (var field in BattleSchema.Fields(BattleSchema.Record))
        {
            var copy = sample.Field.SingleOrDefault(f => f.Name == field.Name);
            // ToProto brings the schema's field into the same descriptor form as the compiled
            // copy, so number, type and label can be compared directly.
            var wanted = field.ToProto();
            if (copy is null)
                problems.Add($"content/Proto/battle_cmd.proto's OneCmd has no {field.Name} for the schema's {BattleSchema.Describe(field)}");
            else if (copy.Number != wanted.Number || copy.Type != wanted.Type || copy.Label != wanted.Label)
                problems.Add($"content/Proto/battle_cmd.proto's OneCmd.{field.Name} is field {copy.Number}, {copy.Label} {copy.Type}; the schema's is field {wanted.Number}, {wanted.Label} {wanted.Type}");
        }
        foreach (var copy in sample.Field.Where(f => BattleSchema.Record.FindFieldByName(f.Name) is null))
            problems.Add($"content/Proto/battle_cmd.proto's OneCmd has {copy.Name} (field {copy.Number}), which the schema's one_cmd does not");
        BattleSchema.AssertNone(problems, "the sample game's command schema differs from schemas/battle_frame.proto");

        // What Commands.Frame sends, read by the schema's own code.
        using var lua = new LuaEnvironment();
        lua.AddBuildin("pb", LuaModules.OpenPb);
        var scripts = Path.Combine(SourceTree.Root, "content", "Lua");
        // Maps a module name to a file below content/Lua: "Game.Battle.Commands" becomes
        // Game/Battle/Commands.lua with the platform's separator. Null stands for a module that
        // has no such file.
        lua.AddLoader((ref string name) =>
        {
            var path = Path.Combine(scripts, name.Replace('.', Path.DirectorySeparatorChar) + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        lua.SetGlobal("schema", descriptorSet);
        // The frame is returned as hex, two digits a byte, because raw bytes might not survive
        // becoming a C# string. The outer parentheses keep only the first of gsub's two results,
        // the text without the count. A raw C# literal leaves "\1\2\3" for Lua to read as the
        // bytes 1, 2 and 3.
        var hex = (string)lua.DoString(
            """
            local Commands = require("Game.Battle.Commands")
            Commands.Load(schema)
            local frame = Commands.Frame(-2, 4294967295, "\1\2\3")
            return (frame:gsub(".", function(c) return string.format("%02X", c:byte()) end))
            """)[0]!;

        var bytes = Convert.FromHexString(hex);
        // The length counts its own four bytes: a body of 10 bytes carries 14 in front. That is
        // why the body is cut at 4 below.
        Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes));
        var body = bytes.AsSpan(4);
        BattleSchema.AssertNone(BattleSchema.WireProblems("Game/Battle/Commands.lua's Commands.Frame", BattleSchema.Record, body), "the sample's command frame");
        // The same three values that the script passed; 4294967295 there is uint.MaxValue here.
        var expected = new Generated.one_cmd { CmdId = -2, UID = uint.MaxValue, CmdData = ByteString.CopyFrom(1, 2, 3) };
        BattleSchema.AssertNone(BattleSchema.Differences("Game/Battle/Commands.lua's Commands.Frame", expected, Generated.one_cmd.Parser.ParseFrom(body)),
            "the schema's generated code read the sample's command frame differently");
    }

    /// <summary>
    /// Single throws for a name that is missing or used twice, so a mistyped profile cannot pass
    /// unnoticed.
    /// </summary>
    private static FillProfile Profile(string name) => s_profiles.Single(p => p.Name == name);

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones. Values stay boxed in their
    /// declared type, and callers convert them to the type they compare.
    /// </summary>
    private static Dictionary<string, object> Constants(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => f.GetRawConstantValue()!);

    /// <summary>
    /// Tells apart the two varint encodings of signed integers, which share a wire type and so
    /// cannot be distinguished by the tag. Null means that there is nothing to compare.
    /// </summary>
    private static ProtoDataFormat? Layout(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Int32 or FieldType.Int64 => ProtoDataFormat.TwosComplement,
        FieldType.SInt32 or FieldType.SInt64 => ProtoDataFormat.ZigZag,
        _ => null,
    };

    private static Type NonNullable(Type type) => Nullable.GetUnderlyingType(type) ?? type;

    /// <summary>
    /// Passes an empty payload as null, so the profiles with empty payloads exercise the encoder's
    /// null case. The record itself must not be null.
    /// </summary>
    private static BattleCommand ToServer(Generated.one_cmd record) =>
        new(record.CmdId, record.UID, record.CmdData.IsEmpty ? null : record.CmdData.ToByteArray());

    /// <summary>
    /// Wraps a property's value as the decorators expect it. Types without an arm of their own are
    /// taken for messages, so a new scalar type in the schema needs an arm here and in FromValue.
    /// </summary>
    private static ProtoValue ToValue(object? value) => value switch
    {
        int i => i,
        uint u => u,
        byte[] bytes => bytes,
        null => ProtoValue.None,
        _ => ProtoValue.FromMessage(value),
    };

    /// <summary>
    /// Unwraps by the property's type. If the value holds another kind of number, the result is
    /// null, which then differs from the given number and is reported.
    /// </summary>
    private static object? FromValue(ProtoValue value, Type type) =>
        type == typeof(int) ? (value.TryGetInt32(out var i) ? i : null)
        : type == typeof(uint) ? (value.TryGetUInt32(out var u) ? u : null)
        : value.Reference;

    /// <summary>
    /// Reports a missing pool and returns null, so the caller can go on with the other messages.
    /// </summary>
    private static IProtoPool? PoolOf(Type shellClass, List<string> problems)
    {
        var pool = ProtoFactory.Find(shellClass);
        if (pool is null)
            problems.Add($"ProtoBufSerializer registers no pool for {shellClass.Name}");
        return pool;
    }

    /// <summary>
    /// Reads a non-public property by reflection, so renaming Count or making it public breaks this
    /// call. Without a pool the result is -1 before and after, a growth of 0.
    /// </summary>
    private static int PoolCount(Type shellClass) =>
        ProtoFactory.Find(shellClass) is { } pool
            ? (int)pool.GetType().GetProperty("Count", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pool)!
            : -1;

    /// <summary>
    /// Counts the messages of one type in a tree, the root included. A frame with 2 slots of 2
    /// commands, each with a record, gives 1 frame, 2 slots, 4 commands and 4 records.
    /// </summary>
    private static int CountMessages(IMessage root, MessageDescriptor message)
    {
        var count = root.Descriptor == message ? 1 : 0;
        foreach (var field in BattleSchema.Fields(root.Descriptor).Where(f => f.FieldType == FieldType.Message))
        {
            var value = field.Accessor.GetValue(root);
            // Brings repeated, single and absent children into one sequence; an absent child gives
            // an empty one and adds 0.
            var children = field.IsRepeated ? ((IList)value).Cast<IMessage>() : value is IMessage child ? [child] : [];
            count += children.Sum(c => CountMessages(c, message));
        }
        return count;
    }

    /// <summary>
    /// Pairs each path with the set-up that forces it and the step that undoes it. The set-ups for
    /// the codec and the decorators also assert that the path is in force, since a frame coded by
    /// the wrong path could still pass. The properties path removes the registered decorators and
    /// has the serializer add them again afterwards.
    /// </summary>
    private static ClientCodec Client(ClientPath path) => path switch
    {
        ClientPath.WholeFrameCodec => new ClientCodec(
            "the client's whole-frame codec (FrameDecoder, FrameEncoder)",
            () =>
            {
                // Changes nothing and only confirms that the fresh serializer uses the whole-frame
                // codec with pools, so there is nothing to restore.
                Assert.NotNull(BattleFrameCodec.For(CustomSetting.TryGetCustomSerializer));
                Assert.NotNull(BattlePools.Current);
                Assert.True(ProtoBufSerializer.ProvidesFromPools(ProtoTypeModel.Default));
            },
            null),
        ClientPath.Decorators => new ClientCodec(
            "the client's field-by-field decorators",
            () =>
            {
                // Replaces the frame's decorator with a subclass that behaves the same. The codec
                // lookup then gives null, which leaves the frame to the field-by-field route;
                // restoring registers the usual class again.
                CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data), new FieldByFieldFrameDecorator());
                Assert.Null(BattleFrameCodec.For(CustomSetting.TryGetCustomSerializer));
            },
            () => CustomSetting.AddCustomSerializer(typeof(ntf_battle_frame_data), new NtfBattleFrameDataDecorator())),
        ClientPath.MessageProperties => new ClientCodec(
            "the client's message properties ([ProtoField], no decorators)",
            CustomSetting.CrearCustomSerializer,
            ProtoBufSerializer.instance.AddCustomSerializer),
        _ => throw new ArgumentOutOfRangeException(nameof(path)),
    };

    /// <summary>
    /// The member names are used as theory arguments. A new member needs an arm in Client, or its
    /// cases throw.
    /// </summary>
    public enum ClientPath
    {
        WholeFrameCodec,
        Decorators,
        MessageProperties,
    }

    /// <summary>One way the client's serializer reads and writes a frame, set up for the time of one test.</summary>
    private sealed class ClientCodec : IDisposable
    {
        /// <summary>
        /// Null when the set-up changed no registrations.
        /// </summary>
        private readonly Action? _restore;

        /// <summary>
        /// Runs the set-up at once, so the path is active as soon as the object exists and a failed
        /// assertion in it stops the test before a frame is coded.
        /// </summary>
        public ClientCodec(string name, Action setUp, Action? restore)
        {
            Name = name;
            _restore = restore;
            setUp();
        }

        public string Name { get; }

        /// <summary>
        /// The frame belongs to the caller, who recycles it when done.
        /// </summary>
        public ntf_battle_frame_data Decode(byte[] bytes) =>
            (ntf_battle_frame_data)ProtoBufSerializer.Deserialize(new MemoryStream(bytes), typeof(ntf_battle_frame_data), bytes.Length);

        public byte[] Encode(object message)
        {
            using var stream = new MemoryStream();
            ProtoBufSerializer.Serialize(stream, message);
            return stream.ToArray();
        }

        /// <summary>
        /// Callers hold the codec in a using declaration, so the registrations are put back when
        /// the test method ends, before the test class itself is disposed.
        /// </summary>
        public void Dispose() => _restore?.Invoke();
    }

    /// <summary>The frame's own decorator under another class, which the serializer does not fold into the whole-frame codec.</summary>
    private sealed class FieldByFieldFrameDecorator : NtfBattleFrameDataDecorator;
}
