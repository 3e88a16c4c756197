using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

/// <summary>The registry is process-wide; only this collection changes it.</summary>
[CollectionDefinition(Name)]
public sealed class CustomSettingCollection
{
    public const string Name = "CustomSetting";
}

[Collection(CustomSettingCollection.Name)]
public sealed class CustomSettingTests : IDisposable
{
    private readonly ProtoTypeModel _model = new();

    public CustomSettingTests() => CustomSetting.CrearCustomSerializer();

    public void Dispose() => CustomSetting.CrearCustomSerializer();

    [Fact]
    public void Registrations_can_be_added_found_removed_and_cleared()
    {
        var first = new RecordingSerializer();
        var second = new RecordingSerializer();

        CustomSetting.AddCustomSerializer(typeof(RoutedSample), first);
        CustomSetting.AddCustomSerializer(typeof(RoutedChild), second);
        Assert.Same(first, CustomSetting.TryGetCustomSerializer(typeof(RoutedSample)));
        Assert.Null(CustomSetting.TryGetCustomSerializer(typeof(string)));

        CustomSetting.RemoveCustomSerializer(typeof(RoutedSample));
        Assert.Null(CustomSetting.TryGetCustomSerializer(typeof(RoutedSample)));
        Assert.Same(second, CustomSetting.TryGetCustomSerializer(typeof(RoutedChild)));

        CustomSetting.CrearCustomSerializer();
        Assert.Null(CustomSetting.TryGetCustomSerializer(typeof(RoutedChild)));
    }

    [Fact]
    public void Decoding_hands_every_value_to_the_registered_accessor_in_input_order()
    {
        var recorder = new RecordingSerializer();
        CustomSetting.AddCustomSerializer(typeof(RoutedSample), recorder);
        var bytes = new Generated.Sample
        {
            Int32Value = -5,
            Uint32Value = 7,
            Payload = ByteString.CopyFrom(9),
            Children = { new Generated.Child { Id = 1 }, new Generated.Child { Id = 2 } },
        }.ToByteArray();

        var decoded = ModelFixtures.Decode<RoutedSample>(_model, bytes);

        Assert.Equal(["1:Int32 -5", "3:UInt32 7", "9:Bytes", "11:Message 1", "11:Message 2"], recorder.Sets);
        Assert.Equal(0, decoded.Int32Value);
        Assert.Empty(decoded.Children);
    }

    [Fact]
    public void Encoding_asks_the_accessor_and_writes_nothing_for_none()
    {
        var recorder = new RecordingSerializer
        {
            Values = { [1] = ProtoValue.FromInt32(300), [8] = ProtoValue.FromString("via accessor"), [10] = ProtoValue.None },
        };
        CustomSetting.AddCustomSerializer(typeof(RoutedSample), recorder);

        var bytes = ModelFixtures.Encode(_model, new RoutedSample { Int32Value = 1, Child = new RoutedChild() });

        Assert.Equal(new Generated.Sample { Int32Value = 300, Text = "via accessor" }.ToByteArray(), bytes);
    }

    [Fact]
    public void A_model_already_in_use_follows_registration_changes()
    {
        var bytes = new Generated.Sample { Int32Value = 4 }.ToByteArray();
        Assert.Equal(4, ModelFixtures.Decode<RoutedSample>(_model, bytes).Int32Value);

        var recorder = new RecordingSerializer();
        CustomSetting.AddCustomSerializer(typeof(RoutedSample), recorder);
        Assert.Equal(0, ModelFixtures.Decode<RoutedSample>(_model, bytes).Int32Value);
        Assert.Equal(["1:Int32 4"], recorder.Sets);

        CustomSetting.RemoveCustomSerializer(typeof(RoutedSample));
        Assert.Equal(4, ModelFixtures.Decode<RoutedSample>(_model, bytes).Int32Value);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_from_an_accessor_fails_the_encode()
    {
        CustomSetting.AddCustomSerializer(typeof(RoutedSample), new RecordingSerializer { Values = { [1] = ProtoValue.FromUInt32(1) } });

        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Encode(_model, new RoutedSample()));
    }

    /// <summary>Part of Sample's schema, under a type of its own so that no other test meets the accessors registered here.</summary>
    [ProtoMessage("Sample")]
    public sealed class RoutedSample
    {
        [ProtoField(1, "int32_value")]
        public int Int32Value { get; set; }

        [ProtoField(3, "uint32_value")]
        public uint UInt32Value { get; set; }

        [ProtoField(8, "text")]
        public string? Text { get; set; }

        [ProtoField(9, "payload")]
        public byte[]? Payload { get; set; }

        [ProtoField(10, "child")]
        public RoutedChild? Child { get; set; }

        [ProtoField(11, "children")]
        public List<RoutedChild> Children { get; } = new();
    }

    [ProtoMessage("Child")]
    public sealed class RoutedChild
    {
        [ProtoField(1, "id")]
        public int Id { get; set; }
    }

    /// <summary>Records what it is given and answers from a table.</summary>
    private sealed class RecordingSerializer : ICustomProtoSerializer
    {
        public List<string> Sets { get; } = new();

        public Dictionary<int, ProtoValue> Values { get; } = new();

        public void SetValue(object target, ProtoValue value, int fieldNumber) =>
            Sets.Add(value.Reference is RoutedChild child ? $"{fieldNumber}:Message {child.Id}"
                : value.Kind == ProtoValueKind.Bytes ? $"{fieldNumber}:Bytes"
                : $"{fieldNumber}:{value}");

        public ProtoValue GetValue(object target, int fieldNumber) => Values.GetValueOrDefault(fieldNumber);
    }
}
