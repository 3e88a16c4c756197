using AssetBundles;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Storage;

namespace Tavremond.Shell.Tests;

/// <summary>The persistent folder on a disk that fills up: old data stays, and the failure is never a success.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private readonly SmallDisk? _disk;
    private readonly ShellHost _shell;
    private readonly string _outside;

    public FullDiskTests()
    {
        if (SmallDisk.Unavailable is null)
            _disk = new SmallDisk(512);
        _shell = new ShellHost(null, _disk?.Path);
        _outside = Path.Combine(_shell.Root, "outside.bin");
        File.WriteAllBytes(_outside, new byte[64 * 1024]);
    }

    public void Dispose()
    {
        EngineLog.ClosePlayerLog();
        _shell.Dispose();
        _disk?.Dispose();
    }

    private SmallDisk Disk => _disk!;

    private string Target => AssetBundleUtility.GetPersistentDataPath("lua.assetbundle");

    private static readonly string s_big = new('x', 64 * 1024);

    public static TheoryData<string, long> Writes => new()
    {
        { "SafeWriteAllBytes", 0 },
        { "SafeWriteAllBytes", 16 * 1024 },
        { "SafeWriteAllText", 16 * 1024 },
        { "SafeWriteAllLines", 16 * 1024 },
        { "SafeCopyFile", 16 * 1024 },
        { "SafeCopyFileMobile", 16 * 1024 },
    };

    private bool Write(string operation) => operation switch
    {
        "SafeWriteAllBytes" => GameUtility.SafeWriteAllBytes(Target, new byte[64 * 1024]),
        "SafeWriteAllText" => GameUtility.SafeWriteAllText(Target, s_big),
        "SafeWriteAllLines" => GameUtility.SafeWriteAllLines(Target, [s_big, s_big]),
        "SafeCopyFile" => GameUtility.SafeCopyFile(_outside, Target),
        "SafeCopyFileMobile" => GameUtility.SafeCopyFileMobile("file://" + _outside, Target),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    [SmallDiskTheory]
    [MemberData(nameof(Writes))]
    public void A_file_write_that_does_not_fit_keeps_the_old_file_and_says_so(string operation, long leaveFree)
    {
        Assert.True(GameUtility.SafeWriteAllText(Target, "old"));
        Disk.Fill(leaveFree);

        Assert.False(Write(operation));
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal(["lua.assetbundle"], Directory.GetFiles(Path.GetDirectoryName(Target)!).Select(Path.GetFileName));
        var marker = operation == "SafeCopyFile" ? "SafeCopyFile failed! formFile = " : operation + " failed! ";
        var entry = Assert.Single(Logger.PendingErrors());
        Assert.Contains(marker, entry);

        // With room again the same write goes through.
        Disk.Free();
        Assert.True(Write(operation));
        Assert.NotEqual("old", File.ReadAllText(Target));
    }

    [SmallDiskFact]
    public void A_save_that_does_not_fit_fails_and_reads_back_the_saved_value()
    {
        SaveManager.Instance.SaveData("volume", "0.5");
        Disk.Fill();

        Assert.Throws<IOException>(() => SaveManager.Instance.SaveData("volume", s_big));
        Assert.Throws<IOException>(() => SaveManager.Instance.SaveData("name", s_big));
        Assert.Equal("0.5", SaveManager.Instance.LoadData("volume"));
        Assert.Equal("", SaveManager.Instance.LoadData("name"));

        var reopened = new SaveStore(SaveStore.Default.FilePath);
        Assert.Equal("0.5", reopened.GetString("volume"));
        Assert.False(reopened.HasKey("name"));
        Assert.Equal(["filler.bin", SaveStore.DefaultFileName], Directory.GetFiles(Disk.Path).Select(Path.GetFileName).Order());
    }

    [SmallDiskFact]
    public void A_frames_saves_that_do_not_fit_are_logged_and_the_saved_values_stay()
    {
        SaveManager.Instance.SaveData("volume", "0.5");
        Disk.Fill();
        var errors = new List<string>();
        void Listen(string message, string stack, LogKind kind)
        {
            if (kind == LogKind.Error)
                errors.Add(message);
        }
        EngineLog.MessageLogged += Listen;
        try
        {
            var task = _shell.World.Tasks.Start(SaveDuringAFrame());
            _shell.Host.Step();
            _shell.Host.Step();
            Assert.True(task.IsDone);
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }

        Assert.Contains(errors, e => e.Contains(SaveStore.Default.FilePath, StringComparison.Ordinal));
        Assert.Equal("0.5", SaveManager.Instance.LoadData("volume"));
        Assert.Equal("", SaveManager.Instance.LoadData("name"));
        Assert.Equal("0.5", new SaveStore(SaveStore.Default.FilePath).GetString("volume"));
    }

    private static System.Collections.IEnumerator SaveDuringAFrame()
    {
        // From the next frame on, inside it.
        yield return null;
        SaveManager.Instance.SaveData("volume", s_big);
        SaveManager.Instance.SaveData("name", s_big);
        yield break;
    }

    [SmallDiskFact]
    public void A_full_disk_loses_player_log_lines_whole_and_counts_them()
    {
        Assert.True(EngineLog.OpenPlayerLog(Disk.Path));
        LoggerHelper.Instance.Startup();
        EngineLog.Info("before the disk filled");
        // The writer thread takes lines a moment after they are logged; this one is on the disk before it fills.
        EngineLog.FlushPlayerLog();
        Disk.Fill();
        // The log's last page still has room for short lines; use it up.
        for (int i = 0; i < 1000 && EngineLog.PlayerLogUnwrittenLines == 0; i++)
            EngineLog.Info("z");

        for (int i = 0; i < 3; i++)
            EngineLog.Info(new string('y', 8000));
        Assert.True(EngineLog.PlayerLogUnwrittenLines >= 3);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("\n The player log cannot be written, lines are being lost: ", StringComparison.Ordinal));

        Disk.Free();
        EngineLog.Info("after the disk emptied");
        Assert.Equal(0, EngineLog.PlayerLogUnwrittenLines);
        EngineLog.ClosePlayerLog();

        var log = File.ReadAllText(Path.Combine(Disk.Path, "Player.log"));
        Assert.Contains("] Info before the disk filled\n", log);
        Assert.Matches(@"\] Error \d+ lines could not be written to the player log \(disk full or failing\)\.\n", log);
        Assert.EndsWith("] Info after the disk emptied\n", log);
        Assert.DoesNotContain("yyyy", log);
    }
}
