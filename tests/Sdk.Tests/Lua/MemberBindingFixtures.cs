namespace BridgeFixtures;

public interface IPacket
{
    int Id { get; set; }
}

public class Packet : IPacket
{
    public int Id { get; set; }

    public uint Uid { get; set; }

    public float Speed;

    public bool Active { get; set; }

    public string? Name { get; set; }

    public byte[]? Data { get; set; }

    public Packet? Next { get; set; }

    public Color Tint { get; set; }

    public int Pumps { get; private set; }

    public int Size { get; set; }

    public void Pump() => Pumps++;

    public int Scale(int factor) => Id * factor;
}

public class DerivedPacket : Packet
{
    public int Extra { get; set; }
}

public sealed class LeafPacket : DerivedPacket
{
}
