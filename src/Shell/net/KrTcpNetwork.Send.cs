using System.Net.Sockets;
using CustomDataStruct;

namespace Networks;

public partial class KrTcpNetwork
{
    // The array becomes the client's: it goes back to the pool once written, or when a close drops the queue.
    // A message that would take the queue past its bound is refused: the peer has not been taking what was
    // sent, and dropping one message from the middle of the stream would leave the peer reading garbage, so
    // a connection ends with ERROR_2 (then ERROR_5 from the close).
    public override void SendMessage(byte[] msg)
    {
        // Scripts can pass nil; the send thread must not be the one to find out.
        if (msg is null)
        {
            Logger.LogError("Tcp send err : {0}", "no message to send");
            return;
        }

        var queued = mSendQueue.QueuedBytes;
        if (queued + msg.Length > MaxQueuedSendBytes)
        {
            StreamBufferPool.RecycleBuffer(msg);
            var error = "Send queue full: " + queued + " bytes wait, a message of " + msg.Length +
                " bytes would pass the limit of " + MaxQueuedSendBytes;
            Logger.LogError("Tcp send err : {0}", error);
            if (mClientSocket != null)
            {
                ReportSocketClosed(ESocketError.ERROR_2, error);
                Close();
            }

            return;
        }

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
            EndConnectedStatus();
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
            EndConnectedStatus();
            ReportSocketClosed(result, msg);
        }
    }
}
