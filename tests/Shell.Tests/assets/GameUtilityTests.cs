using AssetBundles;

namespace Tavremond.Shell.Tests;

public sealed class GameUtilityTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private string PathOf(string name) => Path.Combine(_shell.Root, name);

    private static string LastErrorMessage() => Logger.PendingErrors().Last().Split(" \n ", 2)[1];

    [Fact]
    public void Writes_create_folders_replace_content_and_clear_read_only()
    {
        var file = PathOf("deep/er/file.txt");
        Assert.True(GameUtility.SafeWriteAllText(file, "first"));
        File.SetAttributes(file, FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeWriteAllBytes(file, [0x68, 0x69]));
        Assert.Equal("hi", GameUtility.SafeReadAllText(file));
        Assert.True(GameUtility.SafeWriteAllLines(file, ["a", "b"]));
        Assert.Equal(["a", "b"], GameUtility.SafeReadAllLines(file)!);
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Empty_or_missing_paths_fail_quietly()
    {
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.Null(GameUtility.SafeReadAllText(PathOf("missing")));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.False(GameUtility.SafeCopyFile(PathOf("missing"), PathOf("to")));
        Assert.True(GameUtility.SafeDeleteFile(PathOf("missing")));
        Assert.True(GameUtility.SafeDeleteDir(PathOf("missing-dir")));
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Reading_text_honours_a_byte_order_mark_and_all_line_breaks()
    {
        var file = PathOf("bom.txt");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "中文\r\nb\nc\rd"u8]);
        Assert.Equal("中文\r\nb\nc\rd", GameUtility.SafeReadAllText(file));
        Assert.Equal(["中文", "b", "c", "d"], GameUtility.SafeReadAllLines(file)!);
    }

    [Fact]
    public void Failures_are_logged_with_each_operations_message()
    {
        var folder = PathOf("a-folder");
        Directory.CreateDirectory(folder);

        Assert.False(GameUtility.SafeWriteAllText(folder, "x"));
        Assert.StartsWith($"SafeWriteAllText failed! path = {folder} with err = ", LastErrorMessage());

        Assert.Null(GameUtility.SafeReadAllBytes(folder + "/../a-folder/"));
        var blocker = PathOf("blocker");
        File.WriteAllText(blocker, "");
        Assert.False(GameUtility.SafeWriteAllBytes(blocker + "/child", [1]));
        Assert.StartsWith($"SafeWriteAllBytes failed! path = {blocker}/child with err = ", LastErrorMessage());

        Assert.False(GameUtility.SafeCopyFile(blocker, blocker + "/x"));
        Assert.StartsWith($"SafeCopyFile failed! formFile = {blocker}, toFile = {blocker}/x, with err = ", LastErrorMessage());

        Assert.False(GameUtility.SafeClearDir(blocker + "/sub"));
        Assert.StartsWith($"SafeClearDir failed! path = {blocker}/sub with err = ", LastErrorMessage());
    }

    [Fact]
    public void Clear_rename_and_copy()
    {
        var dir = PathOf("dir");
        Assert.True(GameUtility.SafeClearDir(dir));
        Assert.True(Directory.Exists(dir));
        File.WriteAllText(Path.Combine(dir, "x.txt"), "x");
        var nested = Path.Combine(dir, "n");
        Directory.CreateDirectory(nested);
        File.WriteAllText(Path.Combine(nested, "ro.txt"), "ro");
        File.SetAttributes(Path.Combine(nested, "ro.txt"), FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeClearDir(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        var source = PathOf("source.txt");
        var dest = PathOf("dest.txt");
        File.WriteAllText(dest, "old");
        Assert.True(GameUtility.SafeRenameFile(PathOf("no-source"), dest));
        Assert.Equal("old", File.ReadAllText(dest));
        File.WriteAllText(source, "new");
        Assert.True(GameUtility.SafeRenameFile(source, dest));
        Assert.Equal("new", File.ReadAllText(dest));
        Assert.False(File.Exists(source));

        Assert.True(GameUtility.SafeCopyFile(dest, PathOf("copies/one.txt")));
        Assert.Equal("new", File.ReadAllText(PathOf("copies/one.txt")));
        Assert.False(GameUtility.SafeRenameFile("", dest));
    }

    [Fact]
    public void Folder_listings_filter_by_lower_case_extension()
    {
        var root = PathOf("tree");
        foreach (var f in new[] { "a.lua", "b.LUA", "sub/c.txt", "sub/deeper/d.lua", "noext" })
            GameUtility.SafeWriteAllText(Path.Combine(root, f), "");

        string Names(IEnumerable<string>? files) => string.Join(",", files!.Select(Path.GetFileName).Order());
        Assert.Equal("a.lua,b.LUA,d.lua", Names(GameUtility.GetSpecifyFilesInFolder(root, [".lua"], false)));
        Assert.Equal("c.txt,noext", Names(GameUtility.GetSpecifyFilesInFolder(root, [".lua"], true)));
        Assert.Equal("c.txt", Names(GameUtility.GetSpecifyFilesInFolder(root, "*.txt")));
        Assert.Equal(5, GameUtility.GetAllFilesInFolder(root)!.Count);
        Assert.Equal(2, GameUtility.GetAllDirsInFolder(root)!.Count);
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.Equal(".lua", GameUtility.GetFileExtension("x/y/B.LUA"));
        Assert.Equal("", GameUtility.GetFileExtension("x.d/y"));
        Assert.Equal("a/b/c", GameUtility.FormatToEnginePath("a\\b\\c"));
        Assert.Equal("a\\b", GameUtility.FormatToSysFilePath("a/b"));
    }

    [Fact]
    public void Copy_from_a_url_reports_progress_and_real_failures()
    {
        var source = PathOf("pkg/file.bin");
        GameUtility.SafeWriteAllBytes(source, new byte[200_000]);
        var progress = new List<float>();
        int completed = 0;
        Assert.True(GameUtility.SafeCopyFileMobile("file://" + source, PathOf("out/file.bin"), progress.Add, () => completed++));
        Assert.Equal(200_000, new FileInfo(PathOf("out/file.bin")).Length);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, completed);

        File.WriteAllText(PathOf("out/keep.bin"), "previous");
        Assert.False(GameUtility.SafeCopyFileMobile(PathOf("pkg/none.bin"), PathOf("out/keep.bin")));
        Assert.StartsWith($"SafeCopyFileMobile failed! fromUrl = {PathOf("pkg/none.bin")}, toFilePath = {PathOf("out/keep.bin")}, with err = ", LastErrorMessage());
        Assert.Equal("previous", File.ReadAllText(PathOf("out/keep.bin")));
    }
}
