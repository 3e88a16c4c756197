using System.Buffers.Binary;

namespace Tavremond.ArtGen;

/// <summary>Short synthesised sound effects, written as 16-bit mono WAV at 22050 Hz.</summary>
public static class Sounds
{
    private const int Rate = 22050;

    public static byte[] Click() => Wav(Render(0.06f, t => Tone(t, 1400 - 9000 * t) * Envelope(t, 0.002f, 0.06f) * 0.5f));

    public static byte[] Coin() => Wav(Render(0.32f, t =>
        (t < 0.08f ? Tone(t, 988) : Tone(t, 1319)) * Envelope(t, 0.003f, 0.32f) * 0.45f));

    public static byte[] Hit(int seed) => Wav(Render(0.12f, t =>
    {
        float noise = Noise(seed, (int)(t * Rate));
        return (noise * 0.6f + Tone(t, 180 - 600 * t) * 0.5f) * Envelope(t, 0.001f, 0.12f) * 0.55f;
    }));

    public static byte[] Fall() => Wav(Render(0.45f, t => Tone(t, 440 * MathF.Pow(0.25f, t / 0.45f)) * Envelope(t, 0.005f, 0.45f) * 0.45f));

    public static byte[] Start() => Wav(Render(0.5f, t =>
    {
        float f = t < 0.12f ? 523 : t < 0.24f ? 659 : 784;
        return (Tone(t, f) * 0.7f + Tone(t, f * 2) * 0.15f) * Envelope(t, 0.004f, 0.5f) * 0.4f;
    }));

    /// <summary>A rising three-note call for what an update brought.</summary>
    public static byte[] Fanfare() => Wav(Render(0.7f, t =>
    {
        float f = t < 0.14f ? 392 : t < 0.28f ? 523 : 784;
        return (Tone(t, f) * 0.6f + Tone(t, f * 1.5f) * 0.2f) * Envelope(t, 0.004f, 0.7f) * 0.4f;
    }));

    private static float Tone(float t, float frequency) => MathF.Sin(2 * MathF.PI * frequency * t);

    private static float Envelope(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0, 1 - (t - attack) / (length - attack));

    private static float Noise(int seed, int i)
    {
        uint h = (uint)(i * 374761393 + seed * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 32768f - 1f;
    }

    private static short[] Render(float seconds, Func<float, float> wave)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Clamp(wave(i / (float)Rate), -1f, 1f) * short.MaxValue);
        return samples;
    }

    private static byte[] Wav(short[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return bytes;
    }
}
