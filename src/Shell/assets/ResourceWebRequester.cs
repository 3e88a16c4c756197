using Tavremond.Engine;
using Tavremond.Engine.Assets;
using Tavremond.Engine.Web;
using Tavremond.PackageLayout;

namespace AssetBundles;

/// <summary>
/// A pooled, pollable request for one file or bundle: a "file://" URL, a package-folder location or a web
/// URL. When finished it offers the body as bytes, as text or opened as a bundle.
/// </summary>
public class ResourceWebRequester : ResourceAsyncOperation
{
    // Each world recycles its own: the pools are used on the world's main thread only.
    private static Queue<ResourceWebRequester> pool => WorldServices.Of<Pool>().Items;

    private WebRequest? www;
    private bool isOver;
    private Bundle? _bundle;
    private bool _bundleOpened;
    private long _maxBytes;
    private string? _filePath;
    private long _fileLength = -1;
    private string? _fileSha256;

    private ResourceWebRequester(int sequenceNumber) => Sequence = sequenceNumber;

    public int Sequence { get; }

    public bool noCache { get; private set; }

    public string assetbundleName { get; private set; } = "";

    public string url { get; private set; } = "";

    /// <summary>
    /// A download that brings fewer than this many bytes a second for <see cref="LowSpeedSeconds"/> seconds (a
    /// stalled or trickling server) ends with an error, so the update can ask the player to retry instead of
    /// waiting for ever; a large bundle on a slow but working network still finishes.
    /// </summary>
    public static int LowSpeedBytesPerSecond { get => WorldServices.Of<Limits>().LowSpeedBytesPerSecond; set => WorldServices.Of<Limits>().LowSpeedBytesPerSecond = value; }

    public static int LowSpeedSeconds { get => WorldServices.Of<Limits>().LowSpeedSeconds; set => WorldServices.Of<Limits>().LowSpeedSeconds = value; }

    /// <summary>
    /// The longest body a request takes: the largest bundle file the archive format accepts. A server that
    /// sends more (broken, or hostile) ends the request with an error instead of filling the memory.
    /// </summary>
    public static long MaxDownloadBytes { get => WorldServices.Of<Limits>().MaxDownloadBytes; set => WorldServices.Of<Limits>().MaxDownloadBytes = value; }

    public static ResourceWebRequester Get()
    {
        if (pool.Count > 0)
            return pool.Dequeue();
        return new ResourceWebRequester(++WorldServices.Of<Pool>().Sequence);
    }

    public static void Recycle(ResourceWebRequester creater) => pool.Enqueue(creater);

    public void Init(string name, string url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        www = null;
        isOver = false;
        _bundle = null;
        _bundleOpened = false;
        _maxBytes = 0;
        _filePath = null;
        _fileLength = -1;
        _fileSha256 = null;
    }

    /// <summary>Takes at most <paramref name="maxBytes"/> bytes of body (and never more than
    /// <see cref="MaxDownloadBytes"/>); a longer body ends the request with an error. Set before it starts.</summary>
    public void LimitBody(long maxBytes) => _maxBytes = maxBytes;

    /// <summary>
    /// Streams the body into <paramref name="path"/> instead of memory, checked while it arrives: exactly
    /// <paramref name="length"/> bytes with the SHA-256 <paramref name="sha256"/>, or the request fails and the
    /// file is not touched. Memory stays at one buffer whatever the server sends. Set before it starts.
    /// </summary>
    public void SaveTo(string path, long length, string sha256)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _filePath = path;
        _fileLength = length;
        _fileSha256 = sha256;
        _maxBytes = length;
    }

    /// <summary>The file a <see cref="SaveTo"/> request wrote, once it succeeded.</summary>
    public string? savedPath => www is { Succeeded: true } && _filePath is not null ? _filePath : null;

    /// <summary>Bytes a <see cref="SaveTo"/> request had from an earlier attempt and did not download again.</summary>
    public long resumedBytes => www?.ResumedFrom ?? 0;

    /// <summary>Bytes of body this request received over the network.</summary>
    public long receivedBytes => www?.ReceivedBytes ?? 0;

    /// <summary>When a <see cref="SaveTo"/> request failed on the local file rather than on the network, what the
    /// file system said.</summary>
    public Exception? fileFailure => www?.FileFailure;

    /// <summary>When the request failed, whether the server's body was refused for what it is (too long, not the
    /// length or digest expected) rather than lost on the way.</summary>
    public bool bodyRefused => www?.BodyRefused ?? false;

    public void Start()
    {
        try
        {
            var request = _filePath is null ? WebRequest.Get(url) : WebRequest.GetToFile(url, _filePath);
            request.LowSpeedBytesPerSecond = LowSpeedBytesPerSecond;
            request.LowSpeedSeconds = LowSpeedSeconds;
            request.MaxBodyBytes = _maxBytes > 0 ? Math.Min(_maxBytes, MaxDownloadBytes) : MaxDownloadBytes;
            // The bundle system's files are checked byte for byte: a compressed body is taken as sent, never
            // decoded into more than was downloaded.
            request.DecodeContent = false;
            if (_filePath is not null)
            {
                request.ExpectedLength = _fileLength;
                request.ExpectedSha256 = _fileSha256;
                // A broken-off download keeps its bytes; the next attempt asks for the rest.
                request.Resume = true;
            }
            www = request.Send();
        }
        catch (ArgumentException)
        {
            www = null;
        }
        if (www is null)
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (IsDone())
            return 1f;
        return www?.DownloadProgress ?? 0f;
    }

    public override void Update()
    {
        if (IsDone())
            return;
        if (www is null)
        {
            isOver = false;
            return;
        }
        var error = www.Error;
        isOver = www.IsDone || !string.IsNullOrEmpty(error);
        if (isOver && !string.IsNullOrEmpty(error))
        {
            Logger.LogError(QuotedText.Cut(error));
            Logger.LogError(QuotedText.Cut(www.Url));
        }
    }

    /// <summary>The body opened as a bundle, opened on first read; null when it is no bundle or the transfer failed.</summary>
    public Bundle? assetbundle
    {
        get
        {
            if (!_bundleOpened && www is { IsDone: true, Error: null, Bytes: { } body })
            {
                _bundleOpened = true;
                _bundle = Bundle.TryOpen(assetbundleName, body, out var reason);
                if (_bundle is null)
                    Logger.LogError("Bundle {0} from {1} cannot be opened: {2}", assetbundleName, url, reason);
            }
            return _bundle;
        }
    }

    public byte[]? bytes => www?.Bytes;

    public string? text => www is { Bytes: not null } ? www.Text : null;

    public string? error => string.IsNullOrEmpty(www?.Error) ? null : www.Error;

    public override void Dispose()
    {
        if (www is not null)
        {
            www.Dispose();
            www = null;
        }
        _bundle = null;
        _bundleOpened = false;
        Recycle(this);
    }

    /// <summary>Requests waiting in the pool; for tests and diagnostics.</summary>
    internal static int PooledCount => pool.Count;

    private sealed class Limits
    {
        public int LowSpeedBytesPerSecond = 256;
        public int LowSpeedSeconds = 10;
        public long MaxDownloadBytes = Tavremond.Formats.BundleArchiveLimits.Default.MaxFileSize;
    }

    private sealed class Pool
    {
        public readonly Queue<ResourceWebRequester> Items = new();
        public int Sequence;
    }
}
