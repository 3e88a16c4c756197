using System.Text;

/// <summary>Byte and text conversions for the scripts.</summary>
public static class DataUtils
{
    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Array.Copy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    /// <summary>Reads "a=1&amp;b=2" into a table; the first value of a key wins. Null for an empty text.</summary>
    public static Dictionary<string, string>? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info))
            return null;
        var table = new Dictionary<string, string>();
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length >= 2)
                table.TryAdd(parts[0], parts[1]);
        }
        return table;
    }
}
