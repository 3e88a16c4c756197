using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Shell.Tests;

public sealed class LoggerTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private static string Device => "TestDevice/" + Platform.DeviceUniqueIdentifier;

    [Fact]
    public void Error_entry_carries_the_identity_and_formats_only_with_arguments()
    {
        Logger.LogError("x {0}", "y");
        Logger.LogError("raw {0}");
        Logger.LogError("raw {0}", null);

        var expected = $"clientversion: uid:  device:{Device} ip: platname: platChannel:outnet scenename:Launch debug_build_ver:ZEP_ALPHA_1 \n x y ";
        var pending = Logger.PendingErrors();
        Assert.Equal(expected, pending[0]);
        Assert.EndsWith("\n raw {0} ", pending[1]);
        Assert.EndsWith("\n raw {0} ", pending[2]);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Assert_queues_only_when_the_condition_fails(bool condition, int entries)
    {
        Logger.Assert(condition, "m");
        var pending = Logger.PendingErrors();
        Assert.Equal(entries, pending.Length);
        if (entries > 0)
            Assert.EndsWith("\n Assert failed! Message:\nm ", pending[0]);
    }

    [Fact]
    public void Bad_format_text_keeps_the_line_instead_of_throwing()
    {
        Logger.LogError("two {0} {1}", "only-one");
        Assert.Contains("two {0} {1} only-one", Logger.PendingErrors()[0]);
    }

    [Fact]
    public void Three_errors_become_one_post_with_the_exact_body()
    {
        using var sink = new ReportSink();
        URLSetting.REPORT_ERROR_URL = sink.Url;
        LoggerHelper.Instance.Startup();
        Logger.LogError("first");
        Logger.LogError("second {0}", 2);
        Logger.LogError("third");
        var entries = Logger.PendingErrors();

        // The helper's timer ticks once a second; the fifth tick sends the batch.
        _shell.Host.Run(4 * 60 + 50, 1f / 60f);
        Assert.Empty(sink.Requests);
        Assert.True(_shell.StepUntil(() => !sink.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
        _shell.StepUntil(() => Logger.CanTakeError, TimeSpan.FromSeconds(5));

        var (method, body) = Assert.Single(sink.Requests);
        Assert.Equal("POST", method);
        Assert.Equal(string.Concat(entries.Select(e => e + " | \n")), body);
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Entries_wait_while_an_upload_is_in_flight()
    {
        using var sink = new ReportSink { DelayMilliseconds = 1500 };
        URLSetting.REPORT_ERROR_URL = sink.Url;
        Logger.LogError("a");
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
        Assert.False(Logger.CanTakeError);

        Logger.LogError("b");
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
        Assert.Single(Logger.PendingErrors());

        Assert.True(SpinWait.SpinUntil(() => Logger.CanTakeError, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
        Assert.True(SpinWait.SpinUntil(() => sink.Requests.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.EndsWith("\n b  | \n", sink.Requests.Last().Body);
    }

    [Fact]
    public void Empty_report_address_drops_the_batch_and_reporting_goes_on()
    {
        Logger.LogError("lost");
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
        Assert.Empty(Logger.PendingErrors());
        Assert.True(Logger.CanTakeError);

        using var sink = new ReportSink();
        URLSetting.REPORT_ERROR_URL = sink.Url;
        Logger.LogError("kept");
        for (int i = 0; i < 5; i++)
            Logger.CheckReportError();
        Assert.True(SpinWait.SpinUntil(() => !sink.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.Contains("kept", sink.Requests.Single().Body);
    }

    [Fact]
    public void Engine_error_lines_are_reported_but_warnings_are_not()
    {
        LoggerHelper.Instance.Startup();
        EngineLog.Warning("just a warning");
        EngineLog.Exception(new InvalidOperationException("broken"));
        var pending = Assert.Single(Logger.PendingErrors());
        Assert.Contains("\n InvalidOperationException: broken \n", pending);
    }

    [Fact]
    public void Lines_from_worker_threads_reach_the_report_list_on_the_next_frame()
    {
        LoggerHelper.Instance.Startup();
        var worker = new Thread(() =>
        {
            Logger.LogToMainThread("info {0}", 1);
            Logger.LogErrorToMainThread("error {0}", 2);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(Logger.PendingErrors());

        _shell.Host.Step();
        var pending = Assert.Single(Logger.PendingErrors());
        Assert.EndsWith("\n error 2 ", pending);
    }

    [Fact]
    public void Dispose_drops_the_lines_of_worker_threads_that_have_not_arrived_yet()
    {
        var helper = LoggerHelper.Instance;
        static void FromWorker(string line)
        {
            var worker = new Thread(() => Logger.LogErrorToMainThread(line));
            worker.Start();
            worker.Join();
        }

        FromWorker("before dispose");
        helper.Dispose();
        _shell.Host.Step();
        Assert.Empty(Logger.PendingErrors());

        FromWorker("after dispose");
        _shell.Host.Step();
        Assert.EndsWith("\n after dispose ", Assert.Single(Logger.PendingErrors()));
    }

    [Fact]
    public void Used_memory_is_whole_mebibytes()
    {
        Assert.Matches(@"^\d+ mb$", Logger.useMemory);
        Assert.Equal(0, Logger.useTime);
    }
}
