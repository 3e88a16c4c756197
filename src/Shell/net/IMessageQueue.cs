namespace Networks;

public interface IMessageQueue : IDisposable
{
    void Add(byte[] msg);

    void AddRange(List<byte[]> msgs);

    void MoveTo(List<byte[]> target);

    bool Empty();
}
