namespace battle;

/// <summary>A pool of one battle message type.</summary>
public interface IProtoPool
{
    /// <summary>A message ready for use: new, or cleared when it was recycled.</summary>
    object Get();

    /// <summary>Takes a message back, with its children and payloads; the caller must not use it again.</summary>
    void Recycle(object? data);

    /// <summary>Resets a message's fields.</summary>
    void ClearData(object? data);

    /// <summary>An independent copy.</summary>
    object DeepCopy(object? data);

    /// <summary>Drops every pooled message.</summary>
    void Dispose();
}
