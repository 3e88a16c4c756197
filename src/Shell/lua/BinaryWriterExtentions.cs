/// <summary>One unambiguous name per write operation of a binary writer, since a script cannot pick between
/// overloads by argument type.</summary>
public static class BinaryWriterExtentions
{
    public static void WriteDouble(this BinaryWriter writer, double value) => writer.Write(value);
    public static void WriteULong(this BinaryWriter writer, ulong value) => writer.Write(value);
    public static void WriteUInt(this BinaryWriter writer, uint value) => writer.Write(value);
    public static void WriteUShort(this BinaryWriter writer, ushort value) => writer.Write(value);
    public static void WriteString(this BinaryWriter writer, string value) => writer.Write(value);
    public static void WriteFloat(this BinaryWriter writer, float value) => writer.Write(value);
    public static void WriteSbyte(this BinaryWriter writer, sbyte value) => writer.Write(value);
    public static void WriteLong(this BinaryWriter writer, long value) => writer.Write(value);
    public static void WriteInt(this BinaryWriter writer, int value) => writer.Write(value);
    public static void WriteChars(this BinaryWriter writer, char[] chars) => writer.Write(chars);
    public static void WriteChars(this BinaryWriter writer, char[] chars, int index, int count) => writer.Write(chars, index, count);
    public static void WriteDecimal(this BinaryWriter writer, decimal value) => writer.Write(value);
    public static void WriteChar(this BinaryWriter writer, char value) => writer.Write(value);
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer) => writer.Write(buffer);
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer, int index, int count) => writer.Write(buffer, index, count);
    public static void WriteByte(this BinaryWriter writer, byte value) => writer.Write(value);
    public static void WriteBool(this BinaryWriter writer, bool value) => writer.Write(value);
    public static void WriteShort(this BinaryWriter writer, short value) => writer.Write(value);
}
