using System.Net;
using System.Text;

namespace Tavremond.Engine.Web;

/// <summary>
/// One web request: a whole-body GET, a GET streamed into a file, or a POST, to an http(s) URL, a file:// URL
/// or a package-folder location (a plain absolute path). It runs in the background; the main thread observes
/// it by polling <see cref="IsDone"/> once per frame (frame tasks can yield it directly).
/// </summary>
public sealed class WebRequest : IPollable, IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Downloads whose bytes are checked against a known length and digest take the body exactly as sent: a
    // compressed body is not decoded (a small body could otherwise stand for any amount of memory or disk).
    private static readonly HttpClient s_rawClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private HttpContent? _body;
    private Dictionary<string, string>? _responseHeaders;
    private volatile bool _done;
    private long _downloaded;
    private long _expected = -1;
    private bool _timedOut;
    private bool _aborted;
    private volatile bool _tooSlow;

    private WebRequest(string url, string method, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        FilePath = filePath;
    }

    /// <summary>The client every request and upload of the process shares.</summary>
    internal static HttpClient SharedClient => s_client;

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A GET whose body goes into <paramref name="filePath"/>. The file is replaced only when the whole
    /// body arrived with a success status; a failed transfer leaves any previous file as it was.</summary>
    public static WebRequest GetToFile(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest(url, "GET", filePath);
    }

    public static WebRequest PostForm(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", null) { _body = form.ToContent() };
    }

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new WebRequest(url, "POST", null) { _body = content };
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Target file of a streamed GET; null otherwise.</summary>
    public string? FilePath { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// With <see cref="LowSpeedSeconds"/>: the request fails when fewer than this many bytes a second arrived
    /// over that many seconds, however long the whole transfer may take. Ends a trickling or silent server
    /// without cutting short a large download on a slow but working network. 0 means no such limit.
    /// </summary>
    public int LowSpeedBytesPerSecond { get; set; }

    public int LowSpeedSeconds { get; set; }

    /// <summary>The longest body the request takes, in bytes; a longer one ends it with an error before it is
    /// all read (a broken or hostile server cannot fill the memory). 0 means no limit.</summary>
    public long MaxBodyBytes { get; set; }

    private const int PreallocateLimit = 16 * 1024 * 1024;

    /// <summary>Whether a compressed body (Content-Encoding gzip, deflate, br) is decoded; when false the body is
    /// taken as sent and no compression is asked for. True by default.</summary>
    public bool DecodeContent { get; set; } = true;

    /// <summary>A streamed GET that must bring exactly this many bytes: an announced length that differs is
    /// refused before the body is read, a longer body is cut at once, a shorter one fails. -1: any length.</summary>
    public long ExpectedLength { get; set; } = -1;

    /// <summary>A streamed GET whose body must have this SHA-256 digest (lower-case hex); it is computed while the
    /// body streams to the disk, and a body that differs never replaces the target file. Null: not checked.</summary>
    public string? ExpectedSha256 { get; set; }

    /// <summary>Set when a streamed GET failed on the local file rather than on the network: the exception the
    /// file system gave (a name it refuses, a full disk, no permission).</summary>
    public Exception? FileFailure { get; private set; }

    /// <summary>Set when the body was refused for what it is rather than lost on the way: longer than
    /// <see cref="MaxBodyBytes"/>, not the <see cref="ExpectedLength"/> announced, not the <see cref="ExpectedSha256"/>,
    /// or a range that does not continue the partial file.</summary>
    public bool BodyRefused { get; private set; }

    /// <summary>
    /// A streamed GET of a known <see cref="ExpectedLength"/> keeps what arrived when the transfer breaks off,
    /// and the next request for the same file asks only for the rest (an HTTP Range request). The whole file is
    /// still checked at the end; a server that ignores the range sends it all again, and a partial file that
    /// fails the check is dropped.
    /// </summary>
    public bool Resume { get; set; }

    /// <summary>Bytes of the file a resumed request already had from an earlier one; 0 when it started from zero.</summary>
    public long ResumedFrom { get; private set; }

    /// <summary>Bytes of body this request received over the network (a resumed request's earlier part not counted).</summary>
    public long ReceivedBytes => Math.Max(0, Interlocked.Read(ref _downloaded) - ResumedFrom);

    public bool IsSent { get; private set; }

    public bool IsDone => _done;

    /// <summary>Null while running and after success; the reason once it failed (network, HTTP status, missing file, time-out).</summary>
    public string? Error { get; private set; }

    public bool Succeeded => _done && Error is null;

    /// <summary>The HTTP status code; 200 for a file that was read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Download progress from 0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
                return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _downloaded) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Upload progress from 0 to 1: 1 once the body was handed over.</summary>
    public float UploadProgress => _done || _body is null ? 1f : 0f;

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The whole body of a GET or POST once done; null for streamed GETs and failures without a body.</summary>
    public byte[]? Bytes { get; private set; }

    public string Text => Bytes is null ? "" : Encoding.UTF8.GetString(Bytes);

    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
            throw new InvalidOperationException("Headers must be set before the request is sent.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add((name, value));
    }

    public string? GetResponseHeader(string name) =>
        _done && _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; returns the request itself so that callers can yield it.</summary>
    public WebRequest Send()
    {
        if (IsSent)
            throw new InvalidOperationException("A web request can be sent once.");
        IsSent = true;
        if (Timeout > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        _ = Task.Run(RunAsync);
        if (LowSpeedBytesPerSecond > 0 && LowSpeedSeconds > 0)
            _ = Task.Run(WatchSpeedAsync);
        return this;
    }

    /// <summary>Stops a running request; it then reports done with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done)
            return;
        _aborted = true;
        _cancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
        _body?.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            if (TryGetLocalPath(Url, out var localPath))
                await ReadLocalAsync(localPath).ConfigureAwait(false);
            else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await SendHttpAsync(uri).ConfigureAwait(false);
            else
                Error = $"Unsupported URL: {Url}";
        }
        catch (OperationCanceledException)
        {
            _timedOut = !_aborted;
            Error = _aborted ? "Request aborted"
                : _tooSlow ? $"Transfer too slow: fewer than {LowSpeedBytesPerSecond} bytes a second for {LowSpeedSeconds} seconds"
                : "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            Error = ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;
        }
        catch (IOException ex)
        {
            BodyRefused = ex is BodyRefusedException or BodyTooLargeException;
            Error = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            Error = ex.Message;
        }
        catch (Exception ex)
        {
            // Anything else (a body that does not decode, a path the file system refuses, a fault of the stack)
            // still ends the request as failed: a request that threw never counts as a success.
            Error = $"Request failed: {ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Checks the transfer rate once a second over a sliding window of <see cref="LowSpeedSeconds"/>.</summary>
    private async Task WatchSpeedAsync()
    {
        var window = new List<(long Ticks, long Bytes)> { (0, 0) };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long span = TimeSpan.FromSeconds(LowSpeedSeconds).Ticks;
        try
        {
            while (!_done)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _cancel.Token).ConfigureAwait(false);
                long now = clock.Elapsed.Ticks, bytes = Interlocked.Read(ref _downloaded);
                window.Add((now, bytes));
                // Keep the newest sample that is at least a whole window old, and everything after it.
                while (window.Count > 2 && now - window[1].Ticks >= span)
                    window.RemoveAt(0);
                var (since, before) = window[0];
                if (now - since < span)
                    continue;
                double seconds = TimeSpan.FromTicks(now - since).TotalSeconds;
                if ((bytes - before) / seconds < LowSpeedBytesPerSecond && !_done)
                {
                    _tooSlow = true;
                    _cancel.Cancel();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The request ended some other way.
        }
    }

    /// <summary>True when the request timed out (as opposed to being aborted).</summary>
    public bool TimedOut => _done && _timedOut;

    private async Task SendHttpAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = _body };
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        long partial = PartialLength();
        if (partial > 0)
            message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(partial, null);
        var client = DecodeContent ? s_client : s_rawClient;
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        ResponseCode = (long)response.StatusCode;
        _responseHeaders = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
        bool ok = response.IsSuccessStatusCode;
        // Only the rest of the very bytes asked for continues the file; any other answer to a range (the whole
        // file, another range) starts it from zero.
        long resumeAt = partial > 0 && response.StatusCode == HttpStatusCode.PartialContent
            && response.Content.Headers.ContentRange is { From: long from, HasLength: true, Length: long total } && from == partial && total == ExpectedLength
            ? partial : 0;
        if (partial > 0 && response.StatusCode == HttpStatusCode.PartialContent && resumeAt == 0)
            throw new BodyRefusedException("The response is a range that does not continue the partial file");
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && partial > 0)
        {
            DeletePartial();
            throw new BodyRefusedException("The server has no bytes past the partial file");
        }
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        if (FilePath is not null && ok)
            await CopyToFileAsync(body, resumeAt).ConfigureAwait(false);
        else
            Bytes = await ReadAllAsync(body).ConfigureAwait(false);
        if (!ok)
            Error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
    }

    private async Task ReadLocalAsync(string path)
    {
        if (!File.Exists(path))
        {
            Error = $"Cannot open file: {path} (file not found)";
            return;
        }
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, source.Length);
        if (FilePath is not null)
            await CopyToFileAsync(source).ConfigureAwait(false);
        else
            Bytes = await ReadAllAsync(source).ConfigureAwait(false);
        ResponseCode = 200;
    }

    private async Task<byte[]> ReadAllAsync(Stream source)
    {
        long expected = Interlocked.Read(ref _expected);
        if (MaxBodyBytes > 0 && expected > MaxBodyBytes)
            throw new BodyTooLargeException(MaxBodyBytes);
        // The announced length is only believed up to a point: a server's word alone must not reserve gigabytes.
        using var buffer = expected is > 0 and <= PreallocateLimit ? new MemoryStream((int)expected) : new MemoryStream();
        await CopyWithProgressAsync(source, buffer).ConfigureAwait(false);
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>Bytes of a kept partial file this request can continue from; 0 to start from zero.</summary>
    private long PartialLength()
    {
        if (!Resume || FilePath is null || ExpectedLength <= 0)
            return 0;
        try
        {
            var info = new FileInfo(TempFileFor(Path.GetFullPath(FilePath)));
            return info.Exists && info.Length < ExpectedLength ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    private void DeletePartial()
    {
        try
        {
            File.Delete(TempFileFor(Path.GetFullPath(FilePath!)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A partial file that cannot be removed is replaced by the next whole download.
        }
    }

    private async Task CopyToFileAsync(Stream source, long resumeAt = 0)
    {
        long announced = Interlocked.Read(ref _expected);
        if (announced >= 0)
            announced += resumeAt;
        if (ExpectedLength >= 0 && announced >= 0 && announced != ExpectedLength)
            throw new BodyRefusedException($"The response announces {announced} bytes; {ExpectedLength} were expected");
        if (MaxBodyBytes > 0 && announced > MaxBodyBytes)
            throw new BodyTooLargeException(MaxBodyBytes);
        if (ExpectedLength >= 0)
            Interlocked.Exchange(ref _expected, ExpectedLength);
        string target, temp;
        FileStream file;
        try
        {
            target = Path.GetFullPath(FilePath!);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            temp = TempFileFor(target);
            file = new FileStream(temp, resumeAt > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 81920, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileFailure = ex;
            throw;
        }
        bool keep = false;
        try
        {
            using var digest = ExpectedSha256 is null ? null : System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            await using (file)
            {
                if (resumeAt > 0)
                    await ContinueAsync(file, resumeAt, digest).ConfigureAwait(false);
                try
                {
                    await CopyWithProgressAsync(source, file, digest).ConfigureAwait(false);
                }
                catch (Exception ex) when (Resume && FileFailure is null && ex is not BodyTooLargeException
                    and (IOException or HttpRequestException or OperationCanceledException))
                {
                    // The network broke off: what arrived stays for the next request to continue.
                    keep = true;
                    throw;
                }
                if (ExpectedLength >= 0 && Interlocked.Read(ref _downloaded) != ExpectedLength)
                {
                    keep = Resume && Interlocked.Read(ref _downloaded) < ExpectedLength;
                    throw new IOException($"The response body is {Interlocked.Read(ref _downloaded)} bytes; {ExpectedLength} were expected");
                }
                if (digest is not null && Convert.ToHexStringLower(digest.GetHashAndReset()) is var actual && actual != ExpectedSha256)
                    throw new BodyRefusedException($"The response body's SHA-256 is {actual}; {ExpectedSha256} was expected");
                // On the disk before it replaces the target, so that a crash never leaves a short file under its name.
                await OnFileAsync(() => file.Flush(flushToDisk: true)).ConfigureAwait(false);
            }
            await OnFileAsync(() => File.Move(temp, target, overwrite: true)).ConfigureAwait(false);
        }
        finally
        {
            try
            {
                if (!keep && File.Exists(temp))
                    File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; the failure that led here is the one reported.
            }
        }
    }

    /// <summary>Takes the kept first <paramref name="length"/> bytes of a partial file into the digest, drops
    /// anything after them, and counts them as downloaded.</summary>
    private async Task ContinueAsync(FileStream file, long length, System.Security.Cryptography.IncrementalHash? digest)
    {
        var buffer = new byte[81920];
        long left = length;
        file.Position = 0;
        while (left > 0)
        {
            int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _cancel.Token).ConfigureAwait(false);
            if (read == 0)
                throw new BodyRefusedException("The partial file is shorter than it was");
            digest?.AppendData(buffer, 0, read);
            left -= read;
        }
        file.SetLength(length);
        file.Position = length;
        ResumedFrom = length;
        Interlocked.Exchange(ref _downloaded, length);
    }

    /// <summary>Where a streamed GET keeps the body until it is whole: a short hidden name beside the target, so
    /// that a target whose name is as long as the file system allows still has room for its temporary file.</summary>
    public static string TempFileFor(string target)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFileName(target)));
        return Path.Combine(Path.GetDirectoryName(target)!, "." + Convert.ToHexStringLower(hash.AsSpan(0, 8)) + ".download");
    }

    private Task OnFileAsync(Action step)
    {
        try
        {
            step();
            return Task.CompletedTask;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileFailure = ex;
            throw;
        }
    }

    private async Task CopyWithProgressAsync(Stream source, Stream target, System.Security.Cryptography.IncrementalHash? digest = null)
    {
        var buffer = new byte[81920];
        int read;
        while ((read = await source.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (MaxBodyBytes > 0 && Interlocked.Read(ref _downloaded) + read > MaxBodyBytes)
                throw new BodyTooLargeException(MaxBodyBytes);
            if (ExpectedLength >= 0 && Interlocked.Read(ref _downloaded) + read > ExpectedLength)
                throw new BodyTooLargeException(ExpectedLength);
            digest?.AppendData(buffer, 0, read);
            try
            {
                await target.WriteAsync(buffer.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (target is FileStream && ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                FileFailure = ex;
                throw;
            }
            Interlocked.Add(ref _downloaded, read);
        }
    }

    private sealed class BodyTooLargeException(long limit) : IOException($"The response body is larger than {limit} bytes");

    /// <summary>A body this request refuses after looking at it (its length, its digest, its range): never kept.</summary>
    private sealed class BodyRefusedException(string message) : IOException(message);

    /// <summary>file:// URLs and plain absolute paths name local files (the package folder is one).</summary>
    internal static bool TryGetLocalPath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
            return true;
        }
        if (Path.IsPathFullyQualified(url))
        {
            path = url;
            return true;
        }
        path = "";
        return false;
    }
}
