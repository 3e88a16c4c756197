namespace Networks;

public interface IMessageQueue : IDisposable
{
    void Add(byte[] msg);

    void MoveTo(List<byte[]> target);

    bool Empty();
}
