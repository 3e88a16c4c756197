using System.Text;
using Tavremond.Engine.Web;

namespace Tavremond.Engine.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-web", Guid.NewGuid().ToString("N"));

    public WebRequestTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), "request did not finish");
        return request;
    }

    [Fact]
    public void Whole_body_get_over_http()
    {
        _server.MapText("/hello", "你好 world");
        var r = Finish(WebRequest.Get(_server.BaseUrl + "hello").Send());
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("你好 world", r.Text);
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Fact]
    public void Error_status_is_reported_with_its_body()
    {
        _server.MapText("/missing", "nope", status: 404);
        var r = Finish(WebRequest.Get(_server.BaseUrl + "missing").Send());
        Assert.Equal(404, r.ResponseCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("nope", r.Text);
        Assert.False(r.Succeeded);
    }

    [Fact]
    public void Local_files_by_url_and_by_plain_path()
    {
        var file = Path.Combine(_folder, "a b.txt");
        File.WriteAllText(file, "local");
        Assert.Equal("local", Finish(WebRequest.Get(new Uri(file).AbsoluteUri).Send()).Text);
        Assert.Equal("local", Finish(WebRequest.Get(file).Send()).Text);

        var missing = Finish(WebRequest.Get(Path.Combine(_folder, "none")).Send());
        Assert.Contains("file not found", missing.Error);
        Assert.Equal(0, missing.ResponseCode);

        Assert.StartsWith("Unsupported URL", Finish(WebRequest.Get("relative/path").Send()).Error);
    }

    [Fact]
    public void Streamed_get_writes_the_file_only_on_success()
    {
        var payload = new byte[300_000];
        new Random(1).NextBytes(payload);
        _server.Map("/big", async c =>
        {
            c.Response.ContentLength64 = payload.Length;
            await c.Response.OutputStream.WriteAsync(payload);
            c.Response.Close();
        });
        var target = Path.Combine(_folder, "sub", "big.bin");
        var r = Finish(WebRequest.GetToFile(_server.BaseUrl + "big", target).Send());
        Assert.Null(r.Error);
        Assert.Null(r.Bytes);
        Assert.Equal(payload, File.ReadAllBytes(target));
        Assert.Equal(payload.Length, r.DownloadedBytes);

        _server.MapText("/gone", "error page", status: 500);
        var failed = Finish(WebRequest.GetToFile(_server.BaseUrl + "gone", target).Send());
        Assert.NotNull(failed.Error);
        Assert.Equal(payload, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.download"));
    }

    public static TheoryData<string, bool> UndecodableAnswers => new()
    {
        // A body that claims a compression it does not have: the stack throws while reading it.
        { "gzip", false },
        { "gzip", true },
        { "deflate", false },
        // A target path the file system refuses before anything is written.
        { "", true },
    };

    [Theory]
    [MemberData(nameof(UndecodableAnswers))]
    public void A_request_that_throws_unexpectedly_ends_failed_and_keeps_the_old_file(string encoding, bool toFile)
    {
        _server.Map("/odd", async c =>
        {
            if (encoding.Length > 0)
                c.Response.AddHeader("Content-Encoding", encoding);
            var garbage = "this is not compressed at all, not even a little"u8.ToArray();
            c.Response.ContentLength64 = garbage.Length;
            await c.Response.OutputStream.WriteAsync(garbage);
            c.Response.Close();
        });
        var target = Path.Combine(_folder, encoding.Length > 0 ? "kept.bin" : "bad\0name.bin");
        if (encoding.Length > 0)
            File.WriteAllText(target, "previous");
        var url = _server.BaseUrl + "odd";
        var r = Finish((toFile ? WebRequest.GetToFile(url, target) : WebRequest.Get(url)).Send());

        Assert.False(r.Succeeded);
        Assert.StartsWith("Request failed: ", r.Error);
        Assert.Null(r.Bytes);
        if (encoding.Length > 0)
            Assert.Equal("previous", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(_folder, "*.download"));
    }

    [Fact]
    public void Form_post_sends_url_encoded_fields()
    {
        string? received = null;
        string? contentType = null;
        _server.Map("/form", async c =>
        {
            contentType = c.Request.ContentType;
            using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
            received = await reader.ReadToEndAsync();
            c.Response.Close();
        });
        var form = new WebForm();
        form.AddField("name", "a b&c");
        form.AddField("n", 7);
        var r = Finish(WebRequest.PostForm(_server.BaseUrl + "form", form).Send());
        Assert.Null(r.Error);
        Assert.Equal("name=a+b%26c&n=7", received);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
    }

    [Fact]
    public void Time_limit_and_abort_end_the_request_with_their_reasons()
    {
        var release = new TaskCompletionSource();
        _server.Map("/slow", async c =>
        {
            await Task.WhenAny(release.Task, Task.Delay(10_000));
            c.Response.Close();
        });
        var timed = WebRequest.Get(_server.BaseUrl + "slow");
        timed.Timeout = 1;
        Finish(timed.Send());
        Assert.Equal("Request timeout", timed.Error);
        Assert.True(timed.TimedOut);

        var aborted = WebRequest.Get(_server.BaseUrl + "slow").Send();
        aborted.Abort();
        Finish(aborted);
        Assert.Equal("Request aborted", aborted.Error);
        release.SetResult();
        Assert.Throws<InvalidOperationException>(() => aborted.Send());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(20_000, true)]
    public void A_trickling_or_silent_server_ends_the_request_but_a_steady_one_finishes(int bytesPerSecond, bool finishes)
    {
        const int length = 30_000;
        _server.Map("/trickle", async c =>
        {
            c.Response.ContentLength64 = length;
            try
            {
                for (int sent = 0; sent < length;)
                {
                    if (bytesPerSecond == 0)
                    {
                        await Task.Delay(10_000);
                        break;
                    }
                    int chunk = Math.Min(Math.Max(bytesPerSecond / 20, 1), length - sent);
                    await c.Response.OutputStream.WriteAsync(new byte[chunk]);
                    await c.Response.OutputStream.FlushAsync();
                    sent += chunk;
                    await Task.Delay(50);
                }
                c.Response.Close();
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client gave up.
            }
        });
        var request = WebRequest.Get(_server.BaseUrl + "trickle");
        request.LowSpeedBytesPerSecond = 1000;
        request.LowSpeedSeconds = 2;
        Finish(request.Send());
        if (finishes)
        {
            Assert.Null(request.Error);
            Assert.Equal(length, request.Bytes!.Length);
        }
        else
        {
            Assert.Equal("Transfer too slow: fewer than 1000 bytes a second for 2 seconds", request.Error);
            Assert.False(request.Succeeded);
        }
    }

    [Theory]
    [InlineData(10_000, true, false, false)]
    [InlineData(10_001, true, false, true)]
    [InlineData(10_001, false, false, true)]
    [InlineData(50_000_000, false, false, true)]
    [InlineData(10_001, true, true, true)]
    public void A_body_over_the_limit_ends_the_request_before_it_is_all_read(int length, bool announced, bool toFile, bool refused)
    {
        long sent = 0;
        _server.Map("/big", async c =>
        {
            if (announced)
                c.Response.ContentLength64 = length;
            else
                c.Response.SendChunked = true;
            var chunk = new byte[Math.Min(length, 64 * 1024)];
            try
            {
                for (int left = length; left > 0; left -= chunk.Length)
                {
                    await c.Response.OutputStream.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, left)));
                    Interlocked.Add(ref sent, Math.Min(chunk.Length, left));
                }
                c.Response.Close();
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client stopped reading.
            }
        });
        var target = Path.Combine(_folder, "big.bin");
        File.WriteAllText(target, "previous");
        var url = _server.BaseUrl + "big";
        var request = toFile ? WebRequest.GetToFile(url, target) : WebRequest.Get(url);
        request.MaxBodyBytes = 10_000;
        Finish(request.Send());

        if (refused)
        {
            Assert.Equal("The response body is larger than 10000 bytes", request.Error);
            Assert.Null(request.Bytes);
            Assert.Equal("previous", File.ReadAllText(target));
            // Not read to the end: the server could not hand over a long body.
            if (length > 1_000_000)
                Assert.True(Interlocked.Read(ref sent) < length);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(length, request.Bytes!.Length);
        }
    }

    [Fact]
    public void Frame_task_resumes_once_the_request_is_done()
    {
        using var host = new HeadlessHost();
        _server.MapText("/t", "ok");
        var request = WebRequest.Get(_server.BaseUrl + "t").Send();
        string? seen = null;
        System.Collections.IEnumerator Routine()
        {
            yield return request;
            seen = request.Text;
        }
        host.World.Tasks.Start(Routine());
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (seen is null && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("ok", seen);
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>A streamed GET of a known length and digest: what a server may send and what reaches the target.</summary>
    [Theory]
    [InlineData("exact", null)]
    [InlineData("shorter", "999 bytes; 1000 were expected")]
    [InlineData("changed", "SHA-256")]
    [InlineData("announced longer", "announces 1001 bytes; 1000 were expected")]
    [InlineData("unannounced longer", "larger than 1000 bytes")]
    [InlineData("endless", "larger than 1000 bytes")]
    public void A_checked_download_reaches_its_file_only_with_the_signed_length_and_digest(string answer, string? error)
    {
        var expected = new byte[1000];
        new Random(3).NextBytes(expected);
        _server.Map("/file", async c =>
        {
            var body = answer switch
            {
                "shorter" => expected[..999],
                "changed" => [.. expected[..999], (byte)(expected[999] ^ 1)],
                "announced longer" or "unannounced longer" => [.. expected, 7],
                _ => expected,
            };
            if (answer == "unannounced longer")
            {
                c.Response.SendChunked = true;
                await c.Response.OutputStream.WriteAsync(body);
            }
            else if (answer == "endless")
            {
                c.Response.SendChunked = true;
                for (int i = 0; i < 10_000; i++)
                    await c.Response.OutputStream.WriteAsync(expected);
            }
            else
            {
                c.Response.ContentLength64 = body.Length;
                await c.Response.OutputStream.WriteAsync(body);
            }
            c.Response.Close();
        });
        var target = Path.Combine(_folder, "checked.bin");
        File.WriteAllText(target, "old");
        var request = WebRequest.GetToFile(_server.BaseUrl + "file", target);
        request.ExpectedLength = expected.Length;
        request.ExpectedSha256 = Sha256(expected);
        request.DecodeContent = false;
        var r = Finish(request.Send());

        if (error is null)
        {
            Assert.Null(r.Error);
            Assert.Equal(expected, File.ReadAllBytes(target));
        }
        else
        {
            Assert.Contains(error, r.Error);
            Assert.Equal("old", File.ReadAllText(target));
            Assert.Null(r.FileFailure);
            // An endless body is cut at the signed length, not read on.
            Assert.True(r.DownloadedBytes <= expected.Length + 81920, $"{r.DownloadedBytes} bytes were read");
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.download"));
    }

    /// <summary>A body refused for what it is (the update may try another copy of the file) against one lost on the way.</summary>
    [Theory]
    [InlineData("changed", true)]
    [InlineData("longer", true)]
    [InlineData("cut off", false)]
    [InlineData("503", false)]
    public void A_refused_body_is_told_apart_from_a_transfer_that_failed(string answer, bool refused)
    {
        var expected = new byte[1000];
        new Random(5).NextBytes(expected);
        _server.Map("/file", async c =>
        {
            if (answer == "503")
            {
                c.Response.StatusCode = 503;
                c.Response.Close();
                return;
            }
            byte[] body = answer switch
            {
                "changed" => [.. expected[..999], (byte)(expected[999] ^ 1)],
                "longer" => [.. expected, 7],
                _ => expected,
            };
            c.Response.ContentLength64 = body.Length;
            if (answer == "cut off")
            {
                await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 500));
                c.Response.Abort();
                return;
            }
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        });
        var request = WebRequest.GetToFile(_server.BaseUrl + "file", Path.Combine(_folder, "refused.bin"));
        request.ExpectedLength = expected.Length;
        request.ExpectedSha256 = Sha256(expected);
        request.DecodeContent = false;
        var r = Finish(request.Send());
        Assert.NotNull(r.Error);
        Assert.Equal(refused, r.BodyRefused);
    }

    [Fact]
    public void A_compressed_body_is_taken_as_sent_when_decoding_is_off()
    {
        var raw = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(raw, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[1 << 20]);
        var compressed = raw.ToArray();
        _server.Map("/bomb", async c =>
        {
            c.Response.AddHeader("Content-Encoding", "gzip");
            c.Response.ContentLength64 = compressed.Length;
            await c.Response.OutputStream.WriteAsync(compressed);
            c.Response.Close();
        });
        var request = WebRequest.Get(_server.BaseUrl + "bomb");
        request.DecodeContent = false;
        Assert.Equal(compressed, Finish(request.Send()).Bytes);
        Assert.Equal(1 << 20, Finish(WebRequest.Get(_server.BaseUrl + "bomb").Send()).Bytes!.Length);
    }

    [Fact]
    public void A_target_the_file_system_refuses_is_told_apart_from_a_network_failure()
    {
        _server.MapText("/x", "body");
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder must go");
        var r = Finish(WebRequest.GetToFile(_server.BaseUrl + "x", Path.Combine(blocker, "x.bin")).Send());
        Assert.NotNull(r.Error);
        Assert.IsAssignableFrom<IOException>(r.FileFailure);
        Assert.Null(Finish(WebRequest.GetToFile(_server.BaseUrl + "missing", Path.Combine(_folder, "y.bin")).Send()).FileFailure);
    }
}
