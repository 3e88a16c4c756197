using Tavremond.PackageLayout;
using AssetBundles;
using GameChannel;
using Tavremond.DevServer;
using Tavremond.DevServer.Faults;
using Tavremond.Engine.Device;

namespace Tavremond.Shell.Tests.update;

/// <summary>
/// Where the update's files come from: the update check at its one address, and a second source plugged in
/// beside the update server (a mirror tried when the server fails), whose files pass the same signed checks.
/// </summary>
public sealed class UpdateSourceTests
{
    private const string NetworkError = "网络错误";
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    [Fact]
    public async Task The_update_check_asks_its_path_with_the_device_and_the_test_flag()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        rig.Boot();
        Assert.Equal(rig.Server.BaseAddress + UpdateCheckAddress.Path + "?", rig.Updater.GetStartupUrl());
        rig.RunCheck();
        var check = Assert.Single(rig.Server.Requests, r => r.Path.StartsWith("gameapi/", StringComparison.Ordinal));
        Assert.Equal(UpdateCheckAddress.Path, check.Path);
        Assert.Equal("?mac_id=" + Platform.DeviceUniqueIdentifier + "&is_test=1", check.Query);
    }

    /// <summary>The update server's resource folder answers nothing but 503; the mirror serves the same signed
    /// release, once with <paramref name="mirrorFault"/> when one is given.</summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("AssetBundles/b01.assetbundle", UpdateFailed)]
    [InlineData("AssetBundles/AssetBundles", CheckFailed)]
    [InlineData("AssetBundles/assetbundls_size.bytes", CheckFailed)]
    public async Task An_update_completes_from_a_mirror_and_what_the_mirror_tampers_with_is_refused(string? mirrorFault, string? prompt)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 3, changed: 3,
            faults: [new FaultRule { Path = "AssetBundles/*", Status = 503 }]);
        await using var mirror = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, ResourcesFolder = rig.ServerFolder,
            Faults = mirrorFault is null ? [] : [new FaultRule { Path = mirrorFault, CorruptAt = 40, First = 1 }],
        });
        UpdateSource.Current = new MirrorFallbackSource(mirror.ResourcesAddress.ToString());
        rig.Boot();
        rig.RunCheck();

        Assert.Equal(prompt is null ? [] : [(NetworkError, prompt)], rig.Prompts);
        Assert.Equal(UpdateRig.NewVersion, ChannelManager.Instance.resVersion);
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        foreach (var name in rig.ChangedBundles)
        {
            Assert.Equal(UpdateRig.HashOf(rig.ServedFile(name)), UpdateRig.HashOf(rig.PersistentFile(name)));
            // Every file was asked of the update server first and came from the mirror.
            Assert.Contains(rig.Server.Requests, r => r.Path == "AssetBundles/" + name && r.Status == 503);
            Assert.Contains(mirror.Requests, r => r.Path == "AssetBundles/" + name && r.Status is 200 or 206);
        }
        if (mirrorFault is not null)
        {
            // The tampered copy was refused by the signed length and digest, and the good one taken on the retry.
            Assert.Equal(2, mirror.Requests.Count(r => r.Path == mirrorFault));
            Assert.Contains(Logger.PendingErrors(), e => e.Contains(mirror.BaseAddress + mirrorFault, StringComparison.Ordinal) && e.Contains("SHA-256", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A second way to the resource folder: each file is asked of the update server first and, when that fails
    /// for any reason but the local disk, of the mirror at <paramref name="mirror"/>.
    /// </summary>
    private sealed class MirrorFallbackSource(string mirror) : UpdateSource
    {
        private readonly ResourceFolderSource _server = new();
        private readonly ResourceFolderSource _mirror = new(mirror);

        public override UpdateFetch Fetch(UpdateFile file) => new Fallback(file, _server.Fetch(file), () => _mirror.Fetch(file));

        private sealed class Fallback(UpdateFile file, UpdateFetch first, Func<UpdateFetch> then) : UpdateFetch(file)
        {
            private UpdateFetch _current = first;
            private bool _fellBack;

            public override string Url => _current.Url;

            public override bool IsDone
            {
                get
                {
                    if (!_fellBack && _current.IsDone && _current.Failure is { Kind: not UpdateFailureKind.Storage })
                    {
                        _current.Dispose();
                        _current = then();
                        _fellBack = true;
                    }
                    return _current.IsDone;
                }
            }

            public override float Progress => _current.Progress;

            public override long ReceivedBytes => _current.ReceivedBytes;

            public override long ResumedBytes => _current.ResumedBytes;

            public override UpdateFailure? Failure => IsDone ? _current.Failure : null;

            public override byte[]? Bytes => IsDone ? _current.Bytes : null;

            public override void Dispose() => _current.Dispose();
        }
    }
}
