using System.Text;

namespace Tavremond.Benchmarks;

/// <summary>
/// A generated content tree the size of a real game's: 25,000 files and 1.5 GB. Large incompressible
/// textures and sounds, compressible data files, 2,000 screen templates that each refer to a texture and get
/// a bundle of their own, 3,000 Lua scripts, and many small mixed files. The same seed gives the same tree.
/// </summary>
public static class PackBenchmarkContent
{
    public const int FileCount = 25_000;
    public const long TargetBytes = 1_500_000_000;

    private static readonly string[] Words = "alpha beta gamma delta battle unit frame sprite tween score level ".Split(' ');

    public const string Rules = """
        UI/Prefabs/View -> file
        Textures -> subfolders
        Sounds -> subfolders
        Data -> subfolders
        Misc -> subfolders
        """;

    /// <returns>The bytes written.</returns>
    public static long Generate(string root)
    {
        var random = new Random(42);
        long total = 0;
        void Write(string path, byte[] bytes)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            total += bytes.Length;
        }

        File.WriteAllText(Path.Combine(Directory.CreateDirectory(root).FullName, "bundles.rules"), Rules);
        for (int i = 0; i < 200; i++)
            Write($"Textures/T{i % 20:00}/tex{i}.png", Noise(random, random.Next(2_000_000, 6_000_000)));
        for (int i = 0; i < 100; i++)
            Write($"Sounds/S{i % 10:00}/snd{i}.ogg", Noise(random, random.Next(2_000_000, 4_000_000)));
        for (int i = 0; i < 5_000; i++)
            Write($"Data/D{i % 50:00}/data{i}.txt", Text(random, random.Next(20_000, 80_000)));
        for (int i = 0; i < 2_000; i++)
            Write($"UI/Prefabs/View/View{i}.prefab", Encoding.UTF8.GetBytes($"{{\"name\":\"View{i}\",\"image\":\"Textures/T{i % 20:00}/tex{i % 200}.png\",\"children\":[{{\"label\":\"x\"}}]}}"));
        for (int i = 0; i < 3_000; i++)
            Write($"Lua/Mod{i % 30:00}/script{i}.lua", Script(i, random.Next(10, 40)));

        // The small mixed files make up the rest of the count and of the bytes.
        const int small = FileCount - 200 - 100 - 5_000 - 2_000 - 3_000;
        for (int i = 0; i < small; i++)
        {
            int size = (int)Math.Max(1_000, (TargetBytes - total) / (small - i));
            Write($"Misc/M{i % 100:00}/misc{i}.bytes", [.. Noise(random, size / 2), .. Text(random, size - size / 2)]);
        }

        return total;
    }

    private static byte[] Noise(Random random, int size)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Text(Random random, int size)
    {
        var text = new StringBuilder(size + 16);
        while (text.Length < size)
            text.Append(Words[random.Next(Words.Length)]).Append(' ');
        return Encoding.ASCII.GetBytes(text.ToString(0, size));
    }

    private static byte[] Script(int index, int functions)
    {
        var text = new StringBuilder("local M = {}\n");
        for (int f = 0; f < functions; f++)
            text.Append($"function M.f{f}(a, b)\n  return a + b * {index}\nend\n");
        return Encoding.UTF8.GetBytes(text.Append("return M\n").ToString());
    }
}
