using System.Net.Sockets;
using CustomDataStruct;

namespace Networks;

public partial class KrTcpNetwork
{
    // The array becomes the client's: it goes back to the pool once written, or when a close drops the queue.
    public override void SendMessage(byte[] msg)
    {
        mSendMsgQueue.Add(msg);
        mSendSemaphore.ProduceResrouce(1);
    }

    private void SendThread()
    {
        var workList = new List<byte[]>(10);
        try
        {
            while (mSendWork)
            {
                // Wait first: a socket that is gone or no longer connected must not turn this loop into a spin.
                mSendSemaphore.WaitResource(1);
                var socket = mClientSocket;
                if (socket == null || !socket.Connected || mSendMsgQueue.Empty())
                {
                    continue;
                }

                mSendMsgQueue.MoveTo(workList);
                try
                {
                    foreach (var msg in workList)
                    {
                        if (mSendWork)
                        {
                            WriteWhole(socket, msg);
                        }
                    }
                }
                finally
                {
                    foreach (var msg in workList)
                    {
                        StreamBufferPool.RecycleBuffer(msg);
                    }

                    workList.Clear();
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            ReportSendEnd(ESocketError.ERROR_1, e.Message);
        }
        catch (Exception e)
        {
            ReportSendEnd(ESocketError.ERROR_2, e.Message);
        }
        finally
        {
            if (mStatus == SOCKSTAT.CONNECTED)
            {
                mStatus = SOCKSTAT.CLOSED;
            }
        }
    }

    private static void WriteWhole(Socket socket, byte[] msg)
    {
        var offset = 0;
        while (offset < msg.Length)
        {
            var written = socket.Send(msg, offset, msg.Length - offset, SocketFlags.None);
            if (written < 1)
            {
                return;
            }

            offset += written;
        }
    }

    // As on the receive side: a failure after Close stopped the loop is the close itself.
    private void ReportSendEnd(int result, string msg)
    {
        if (mSendWork)
        {
            ReportSocketClosed(result, msg);
        }
    }
}
