using Tavremond.Engine.Device;
using Tavremond.Engine.Storage;

namespace Tavremond.Engine.Tests;

[Collection(ProcessEnvironmentCollection.Name)]
public sealed class StorageAndPlatformTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-store", Guid.NewGuid().ToString("N"));

    public StorageAndPlatformTests() => Platform.Configure(new PlatformOptions { PersistentDataPath = _folder });

    public void Dispose()
    {
        Platform.Configure(new PlatformOptions());
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Saved_strings_survive_a_new_store_and_leave_no_temporary_files()
    {
        var store = SaveStore.Default;
        Assert.False(store.HasKey("volume"));
        Assert.Equal("", store.GetString("volume"));
        store.SetString("volume", "0.5");
        store.SetString("名字", "玩家");
        store.DeleteKey("missing");

        var reopened = new SaveStore(store.FilePath);
        Assert.Equal("0.5", reopened.GetString("volume"));
        Assert.Equal("玩家", reopened.GetString("名字"));
        Assert.Equal([SaveStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_save_file_is_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        var store = SaveStore.Default;
        store.SetString("token", "secret");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void Damaged_save_file_is_kept_aside_not_overwritten()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, SaveStore.DefaultFileName);
        File.WriteAllText(path, "{ not json");
        var store = new SaveStore(path);
        Assert.Equal("", store.GetString("x"));
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void Device_identifier_is_created_once_and_kept()
    {
        var id = Platform.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Platform.Configure(new PlatformOptions { PersistentDataPath = _folder });
        Assert.Equal(id, Platform.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Persistent_folder_comes_from_the_variable_then_the_user_folder()
    {
        var previous = Environment.GetEnvironmentVariable(Platform.DataDirVariable);
        Environment.SetEnvironmentVariable(Platform.DataDirVariable, "/tmp/from-env");
        try
        {
            Assert.Equal("/tmp/from-env", Platform.DefaultPersistentPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(Platform.DataDirVariable, previous);
        }
        Assert.EndsWith("Tavremond", Platform.DefaultPersistentPath());
    }
}
