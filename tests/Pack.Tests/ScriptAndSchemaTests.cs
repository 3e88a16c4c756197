using System.Text;
using CoreLib;
using Google.Protobuf.Reflection;
using Tavremond.Formats;

namespace Tavremond.Pack.Tests;

public sealed class ScriptAndSchemaTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    private BundleArchive Lua => BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "lua.assetbundle"));

    [Theory]
    [InlineData("Common.Main", SampleContent.MainLua)]
    [InlineData("GameMain", SampleContent.GameMainLua)]
    public void Scripts_are_found_by_the_loaders_mapped_name_and_decipher_with_coreDecode(string module, string source)
    {
        _tree.Pack();

        // The shell's loader: "Common.Main" -> "Common/Main.lua" -> pathMapper -> "Lua/<hash>.bytes".
        var chunk = module.Replace('.', '/') + ".lua";
        var lua = Lua;
        var entry = lua.GetEntry($"Assets/AssetsPackage/Lua/{CoreUtility.pathMapper(chunk)}.bytes");
        Assert.Equal(BundleAssetType.TextAsset, entry.Type);
        var stored = lua.ReadEntry(entry);
        Assert.NotEqual(Encoding.UTF8.GetBytes(source), stored);
        Assert.Equal(source, Encoding.UTF8.GetString(CoreUtility.coreDecode(stored)!));
    }

    [Fact]
    public void Key_and_salt_options_change_the_cipher_and_the_stored_names()
    {
        _tree.Pack(o => o with { ScriptKey = "AnotherKey123456", NameSalt = "OtherSalt" });

        var expectedName = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("Common/Main.luaOtherSalt")));
        var stored = Lua.ReadEntry($"Assets/AssetsPackage/Lua/{expectedName}.bytes");
        Assert.Equal(SampleContent.MainLua, Encoding.UTF8.GetString(XXTEA.XXTEA.Decrypt(stored, "AnotherKey123456")!));
        Assert.False(Lua.Contains($"Assets/AssetsPackage/Lua/{CoreUtility.pathMapper("Common/Main.lua")}.bytes"));
        Assert.NotEqual(SampleContent.MainLua, Encoding.UTF8.GetString(CoreUtility.coreDecode(stored) ?? []));
    }

    [Fact]
    public void Proto_files_become_one_descriptor_set_with_imports()
    {
        _tree.Write("Proto/battle/frame.proto", "syntax = \"proto3\";\npackage sample;\nimport \"google/protobuf/timestamp.proto\";\nimport \"settings.proto\";\n" +
            "message Frame { int32 index = 1; google.protobuf.Timestamp at = 2; Settings settings = 3; }\n");
        _tree.Pack();

        var bundle = BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "proto.assetbundle"));
        var set = FileDescriptorSet.Parser.ParseFrom(bundle.ReadEntry("Assets/AssetsPackage/Proto/schema.pb"));
        Assert.Equal(["battle/frame.proto", "google/protobuf/timestamp.proto", "settings.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Equal(["Frame"], set.File.Single(f => f.Name == "battle/frame.proto").MessageType.Select(m => m.Name));
    }

    [Fact]
    public void A_proto_file_name_that_looks_like_an_option_is_still_a_file()
    {
        _tree.Write("Proto/--descriptor_set_out=x.proto", "syntax = \"proto3\";\nmessage Odd { int32 a = 1; }\n");
        _tree.Pack();

        var bundle = BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "proto.assetbundle"));
        var set = FileDescriptorSet.Parser.ParseFrom(bundle.ReadEntry("Assets/AssetsPackage/Proto/schema.pb"));
        Assert.Contains("--descriptor_set_out=x.proto", set.File.Select(f => f.Name));
        Assert.False(File.Exists(Path.Combine(_tree.PathOf("Proto"), "x.proto")));
    }
}
