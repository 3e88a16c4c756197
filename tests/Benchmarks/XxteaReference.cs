namespace Tavremond.Benchmarks;

/// <summary>
/// XXTEA written the straightforward way: fresh word arrays, byte-at-a-time packing, the mixing function
/// indexing the key array. The baseline the shell's cipher is measured against.
/// </summary>
internal static class XxteaReference
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key) =>
        data.Length == 0 ? data : ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(FixKey(key), false)), false)!;

    public static byte[]? Decrypt(byte[] data, byte[] key) =>
        data.Length == 0 ? data : ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(FixKey(key), false)), true);

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }

        uint z = v[n], y, sum = 0;
        int p, q = 6 + (52 / (n + 1));
        while (0 < q--)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] += MX(sum, y, z, p, e, k);
            }

            y = v[0];
            z = v[n] += MX(sum, y, z, p, e, k);
        }

        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }

        uint z, y = v[0];
        int p, q = 6 + (52 / (n + 1));
        uint sum = (uint)q * Delta;
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= MX(sum, y, z, p, e, k);
            }

            z = v[n];
            y = v[0] -= MX(sum, y, z, p, e, k);
            sum -= Delta;
        }

        return v;
    }

    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static byte[] FixKey(byte[] key)
    {
        if (key.Length == 16)
        {
            return key;
        }

        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(key.Length, 16));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int length = data.Length;
        int n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result;
        if (includeLength)
        {
            result = new uint[n + 1];
            result[n] = (uint)length;
        }
        else
        {
            result = new uint[n];
        }

        for (int i = 0; i < length; i++)
        {
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        }

        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        int n = data.Length << 2;
        if (includeLength)
        {
            int m = (int)data[^1];
            n -= 4;
            if (m < n - 3 || m > n)
            {
                return null;
            }

            n = m;
        }

        var result = new byte[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        }

        return result;
    }
}
