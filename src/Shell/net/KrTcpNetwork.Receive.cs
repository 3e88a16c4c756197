using CustomDataStruct;

namespace Networks;

public partial class KrTcpNetwork
{
    // Receive-thread scratch list: the frames of one read go into the queue under one lock.
    private readonly List<byte[]> mReceiveBatch = new();

    // Cuts every whole frame out of the buffered bytes into a pooled array of exactly its length, then moves
    // the unfinished tail to the front. The tail moves even when queueing fails half-way, so a frame is never
    // cut twice. A length field that can never make a frame ends the connection: the stream cannot be
    // resynchronised, and waiting on it would stall or hand out garbage.
    protected internal override void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen)
    {
        var status = TcpFrameStatus.NeedMore;
        var cursor = new TcpFrameCursor(streamBuffer.size);
        try
        {
            streamBuffer.ResetStream();
            var buffer = streamBuffer.GetBuffer();
            try
            {
                var buffered = new ReadOnlySpan<byte>(buffer, 0, bufferCurLen);
                while ((status = TcpFrameCutter.Next(buffered, ref cursor, out var frame)) == TcpFrameStatus.Frame)
                {
                    var pkg = mFrameCache.Take(frame.Length);
                    frame.CopyTo(pkg);
                    mReceiveBatch.Add(pkg);
                }
            }
            finally
            {
                bufferCurLen = TcpFrameCutter.Compact(streamBuffer.GetBuffer(), bufferCurLen, cursor.Consumed);
                if (mReceiveBatch.Count > 0)
                {
                    mReceiveMsgQueue.AddRange(mReceiveBatch);
                    mReceiveBatch.Clear();
                }
            }

            if (status == TcpFrameStatus.Malformed)
            {
                throw new InvalidDataException("frame length field below 4: " + cursor.DeclaredLength);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace ?? string.Empty);
            if (status == TcpFrameStatus.Malformed)
            {
                throw;
            }

            return;
        }

        if (status == TcpFrameStatus.Oversized)
        {
            throw new InvalidOperationException("Receive from sever no enough buff size:" + bufferCurLen);
        }
    }
}
