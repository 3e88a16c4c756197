using Networks;

namespace Tavremond.Shell.Tests.Net;

public class UpdateNetworkTests
{
    public UpdateNetworkTests() => Logger.ResetReporting();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Failing_frame_handler_costs_only_its_own_frame_and_is_logged_with_its_stack(int failing)
    {
        using var probe = new ClientProbe(64);
        var calls = 0;
        probe.Client.ReceivePkgHandle = frame =>
        {
            if (calls++ == failing)
            {
                ThrowScriptError();
            }

            probe.Frames.Add(frame.ToArray());
        };
        byte[][] frames = [LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(8, 2), LoopbackPeer.Frame(8, 3)];
        probe.Client.Feed(LoopbackPeer.Concat([.. frames, new byte[40]]), 24);

        probe.Client.UpdateNetwork();

        Assert.Equal(frames.Where((_, i) => i != failing), probe.Frames);
        var logged = Assert.Single(Logger.PendingErrors());
        Assert.Contains("Got the fucking exception :script error\n", logged);
        Assert.Contains(nameof(ThrowScriptError), logged);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Failing_event_handler_costs_only_its_own_event_and_is_logged_with_its_stack(int failing)
    {
        using var probe = new ClientProbe();
        var calls = 0;
        probe.Client.OnClosed = (_, result, msg) =>
        {
            if (calls++ == failing)
            {
                ThrowScriptError();
            }

            probe.Events.Add(new NetEvent(NetEvent.Closed, result, msg));
        };
        probe.Client.RaiseClosed(ESocketError.ERROR_3, "first");
        probe.Client.RaiseClosed(ESocketError.ERROR_5, "second");

        probe.Client.UpdateNetwork();

        NetEvent[] raised = [new(NetEvent.Closed, ESocketError.ERROR_3, "first"), new(NetEvent.Closed, ESocketError.ERROR_5, "second")];
        Assert.Equal(raised.Where((_, i) => i != failing), probe.Events);
        Assert.Equal(0, probe.Client.PendingEventCount);
        var logged = Assert.Single(Logger.PendingErrors());
        Assert.Contains("Got the fucking exception :script error\n", logged);
        Assert.Contains(nameof(ThrowScriptError), logged);
    }

    private static void ThrowScriptError() => throw new InvalidOperationException("script error");

    [Fact]
    public void Event_goes_to_the_handler_set_when_it_was_raised()
    {
        using var probe = new ClientProbe();
        var later = new List<int>();
        probe.Client.RaiseClosed(ESocketError.ERROR_4, "queued");
        probe.Client.OnClosed = (_, result, _) => later.Add(result);

        probe.Client.UpdateNetwork();

        Assert.Equal([new NetEvent(NetEvent.Closed, ESocketError.ERROR_4, "queued")], probe.Events);
        Assert.Empty(later);
    }

    [Fact]
    public void Without_a_handler_no_event_is_kept()
    {
        using var probe = new ClientProbe();
        probe.Client.OnClosed = null;

        probe.Client.RaiseClosed(ESocketError.ERROR_3, "dropped");

        Assert.Equal(0, probe.Client.PendingEventCount);
    }
}
