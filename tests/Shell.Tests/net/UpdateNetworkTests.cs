using Networks;

namespace Tavremond.Shell.Tests.Net;

public class UpdateNetworkTests
{
    [Fact]
    public void Failing_frame_handler_drops_the_rest_of_its_batch_only()
    {
        using var probe = new ClientProbe(64);
        var calls = 0;
        probe.Client.ReceivePkgHandle = _ =>
        {
            calls++;
            throw new InvalidOperationException("script error");
        };
        var buffer = LoopbackPeer.Concat(LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(8, 2), LoopbackPeer.Frame(8, 3), new byte[40]);
        probe.Client.Feed(buffer, 24);

        probe.Client.UpdateNetwork();

        Assert.Equal(1, calls);
        probe.Client.ReceivePkgHandle = frame => probe.Frames.Add(frame.ToArray());
        probe.Client.UpdateNetwork();
        Assert.Empty(probe.Frames);
        probe.Client.Feed(buffer, 8);
        probe.Client.UpdateNetwork();
        Assert.Equal([LoopbackPeer.Frame(8, 1)], probe.Frames);
    }

    [Fact]
    public void Failing_event_handler_drops_the_rest_of_its_batch_only()
    {
        using var probe = new ClientProbe();
        var calls = 0;
        probe.Client.OnClosed = (_, _, _) =>
        {
            calls++;
            throw new InvalidOperationException("script error");
        };
        probe.Client.RaiseClosed(ESocketError.ERROR_3, "first");
        probe.Client.RaiseClosed(ESocketError.ERROR_5, "second");

        probe.Client.UpdateNetwork();

        Assert.Equal(1, calls);
        Assert.Equal(0, probe.Client.PendingEventCount);
        probe.Client.OnClosed = (_, result, msg) => probe.Events.Add(new NetEvent(NetEvent.Closed, result, msg));
        probe.Client.RaiseClosed(ESocketError.ERROR_5, "third");
        probe.Client.UpdateNetwork();
        Assert.Equal([new NetEvent(NetEvent.Closed, ESocketError.ERROR_5, "third")], probe.Events);
    }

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
