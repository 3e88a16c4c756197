using System.Text;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.PackageLayout;

/// <summary>
/// Where the update's files come from. Every download of the update (the version files, the manifest bundle,
/// the signed release and its signature, the size list, each bundle and delta) is one <see cref="UpdateFile"/>
/// asked of the world's source, which addresses it, fetches it within its cap and checks it against what the
/// signed release lists, and answers with a pollable <see cref="UpdateFetch"/>. The flows decide what a failure
/// means to the player; the source only says what went wrong (<see cref="UpdateFailure"/>). Another way to reach
/// the files (a mirror, a content network tried after the update server) is one more source. A source must hold
/// every file to its cap and its signed length and digest; one built on <see cref="ResourceFolderSource"/>s (a
/// fallback from one folder to another) does so by theirs, and the release and the manifest are checked by the
/// update itself whichever source brought them.
/// </summary>
internal abstract class UpdateSource
{
    /// <summary>The source the update of this world uses: the resource folder the update check named, unless
    /// another is set.</summary>
    public static UpdateSource Current
    {
        get => WorldServices.Of<Slot>().Source ??= new ResourceFolderSource();
        set => WorldServices.Of<Slot>().Source = value;
    }

    /// <summary>Starts fetching <paramref name="file"/>; poll the answer once a frame (or yield it from a frame
    /// task) and dispose it once its outcome is taken.</summary>
    public abstract UpdateFetch Fetch(UpdateFile file);

    private sealed class Slot
    {
        public UpdateSource? Source;
    }
}

/// <summary>
/// One file the update asks for: its name in the resource folder, the most bytes taken, and, once the signed
/// release lists it, its exact length and SHA-256. A file with <see cref="SaveTo"/> streams to the disk and is
/// checked while it arrives; a broken-off transfer keeps its bytes and the next fetch asks for the rest.
/// </summary>
internal sealed record UpdateFile(string Name, long MaxBytes)
{
    /// <summary>The length and SHA-256 the body must have; null while nothing signed lists it.</summary>
    public ReleaseFile? Signed { get; init; }

    /// <summary>The file the body streams into instead of memory; it is only written once the body matches.</summary>
    public string? SaveTo { get; private init; }

    /// <summary>How a refusal names the file ("the size list"); the quoted name when unset.</summary>
    public string? Title { get; init; }

    /// <summary>A file streamed to <paramref name="path"/> as the release lists it: exactly its length and digest.</summary>
    public static UpdateFile Streamed(string name, ReleaseFile signed, string path) =>
        new(name, signed.Length) { Signed = signed, SaveTo = path };

    internal string Describe() => Title ?? "'" + QuotedText.Cut(Name) + "'";
}

/// <summary>Why a fetch failed.</summary>
internal enum UpdateFailureKind
{
    /// <summary>The source has no usable address for it (none set, or one the package does not accept).</summary>
    NoAddress,

    /// <summary>The network or the server: no answer, an error status, a break, a time-out, a trickle.</summary>
    Network,

    /// <summary>A body that is not the file asked for: longer than its cap, or not the length and digest signed.</summary>
    Refused,

    /// <summary>The local file it streams into could not be written (see <see cref="UpdateFailure.FileError"/>).</summary>
    Storage,
}

/// <summary>A failed fetch: what kind of failure, the text for the log, and the file system's word on a storage failure.</summary>
internal sealed record UpdateFailure(UpdateFailureKind Kind, string Message)
{
    public Exception? FileError { get; init; }

    public override string ToString() => Message;
}

/// <summary>
/// A fetch under way. <see cref="IsDone"/> is polled on the frame thread (a frame task may yield the fetch); once
/// done, either <see cref="Failure"/> says why it failed, or the body is in <see cref="Bytes"/> (or, streamed, at
/// the file's <see cref="UpdateFile.SaveTo"/>) and matched everything the file asked of it.
/// </summary>
internal abstract class UpdateFetch(UpdateFile file) : IPollable
{
    public UpdateFile File { get; } = file;

    /// <summary>The address this fetch asked last; empty when it had none.</summary>
    public abstract string Url { get; }

    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public abstract float Progress { get; }

    /// <summary>Bytes of body received over the network.</summary>
    public abstract long ReceivedBytes { get; }

    /// <summary>Bytes a streamed file had from an earlier attempt and did not download again.</summary>
    public abstract long ResumedBytes { get; }

    /// <summary>Null while running and after success.</summary>
    public abstract UpdateFailure? Failure { get; }

    /// <summary>The body of a file fetched into memory, once it succeeded.</summary>
    public abstract byte[]? Bytes { get; }

    /// <summary>The body as UTF-8 text, once it succeeded.</summary>
    public string? Text => Bytes is { } body ? Encoding.UTF8.GetString(body) : null;

    /// <summary>The file a streamed fetch wrote, once it succeeded.</summary>
    public string? SavedPath => IsDone && Failure is null ? File.SaveTo : null;

    /// <summary>Releases what the fetch holds; the fetch is not used again. A running one is dropped.</summary>
    public abstract void Dispose();
}

/// <summary>
/// The update server's resource folder: the address the update check named (<see cref="URLSetting.SERVER_RESOURCE_URL"/>),
/// or a fixed one. Files are downloaded through the bundle manager, which starts at most
/// <see cref="AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM"/> requests at a time.
/// </summary>
internal sealed class ResourceFolderSource : UpdateSource
{
    private readonly string? _address;

    /// <summary>The folder the update check named.</summary>
    public ResourceFolderSource()
    {
    }

    /// <summary>A folder at <paramref name="address"/> (ending with "/").</summary>
    public ResourceFolderSource(string address) => _address = address;

    /// <summary>The folder's address, ending with "/"; empty while the update check named none.</summary>
    public string Address => _address ?? URLSetting.SERVER_RESOURCE_URL;

    public override UpdateFetch Fetch(UpdateFile file)
    {
        var request = AssetBundleManager.Instance.DownloadFrom(Address, file.Name);
        if (request is not null)
        {
            if (file.SaveTo is { } path && file.Signed is { } signed)
                request.SaveTo(path, signed.Length, signed.Sha256);
            else
                request.LimitBody(file.MaxBytes);
        }
        return new RequestFetch(file, request);
    }

    /// <summary>One request of the bundle manager, and the check of what it brought.</summary>
    private sealed class RequestFetch(UpdateFile file, ResourceWebRequester? request) : UpdateFetch(file)
    {
        private readonly string _url = request?.url ?? "";
        private ResourceWebRequester? _request = request;
        private UpdateFailure? _failure;
        private byte[]? _bytes;
        private long _received, _resumed;
        private bool _done;

        public override string Url => _url;

        public override bool IsDone
        {
            get
            {
                if (!_done && (_request is null || _request.isDone))
                    Finish();
                return _done;
            }
        }

        public override float Progress => _done ? 1f : _request?.progress ?? 0f;

        public override long ReceivedBytes => _done ? _received : _request?.receivedBytes ?? 0;

        public override long ResumedBytes => _done ? _resumed : _request?.resumedBytes ?? 0;

        public override UpdateFailure? Failure => IsDone ? _failure : null;

        public override byte[]? Bytes => IsDone ? _bytes : null;

        public override void Dispose()
        {
            // A request still running belongs to the bundle manager's lists until it ends: it is dropped, not
            // handed back to the pool under the manager's feet.
            if (_request is { isDone: true })
                _request.Dispose();
            _request = null;
            _done = true;
        }

        // The outcome is taken once; the request goes back to the pool at once.
        private void Finish()
        {
            _done = true;
            var request = _request;
            _request = null;
            if (request is null)
            {
                _failure = new UpdateFailure(UpdateFailureKind.NoAddress, "no download url");
                return;
            }
            _received = request.receivedBytes;
            _resumed = request.resumedBytes;
            _failure = Check(request);
            if (_failure is null && File.SaveTo is null)
                _bytes = request.bytes;
            request.Dispose();
        }

        private UpdateFailure? Check(ResourceWebRequester request)
        {
            if (request.error is { } error)
            {
                if (request.fileFailure is { } fileError)
                    return new UpdateFailure(UpdateFailureKind.Storage, error) { FileError = fileError };
                return new UpdateFailure(request.bodyRefused ? UpdateFailureKind.Refused : UpdateFailureKind.Network, error);
            }
            if (File.SaveTo is not null)
                return request.savedPath is null ? new UpdateFailure(UpdateFailureKind.Network, "the file was not kept") : null;
            if (request.bytes is not { } body)
                return new UpdateFailure(UpdateFailureKind.Network, "no body");
            if (File.Signed is { } signed && !signed.Matches(body))
                return new UpdateFailure(UpdateFailureKind.Refused,
                    $"{File.Describe()} is not the one the signed release lists ({signed.Length} bytes, SHA-256 {signed.Sha256})");
            return null;
        }
    }
}
