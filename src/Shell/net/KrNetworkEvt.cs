namespace Networks;

// One queued connection event; evtHandle is the handler as it was when the event was raised.
public readonly struct KrNetworkEvt
{
    public readonly object sender;
    public readonly int result;
    public readonly string msg;
    public readonly Action<object, int, string> evtHandle;

    public KrNetworkEvt(object sender, int result, string msg, Action<object, int, string> evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
    }
}
