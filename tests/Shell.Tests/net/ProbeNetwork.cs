using CustomDataStruct;
using Networks;

namespace Tavremond.Shell.Tests.Net;

// Opens the client's protected state to the tests that need to look inside.
internal sealed class ProbeNetwork(int maxBytesOnceSent, int maxReceiveBuffer) : KrTcpNetwork(maxBytesOnceSent, maxReceiveBuffer)
{
    public int PendingEventCount
    {
        get
        {
            lock (mNetworkEvtLock)
            {
                return mNetworkEvtList.Count;
            }
        }
    }

    public void RaiseClosed(int result, string msg) => ReportSocketClosed(result, msg);

    // Feeds bytes through the receive path as the receive thread would after one read; the buffer's contents
    // afterwards are what the receive buffer holds.
    public int Feed(byte[] buffer, int bufferCurLen)
    {
        using var streamBuffer = new StreamBuffer(buffer.Length, false, true);
        streamBuffer.CopyFrom(buffer, 0, 0, buffer.Length);
        try
        {
            DoReceive(streamBuffer, ref bufferCurLen);
        }
        finally
        {
            streamBuffer.CopyTo(buffer, 0, 0, buffer.Length);
        }

        return bufferCurLen;
    }
}
