using System.Text;
using Tavremond.Pack.Signing;

namespace Tavremond.Pack.Tests;

/// <summary>A content tree, a package folder and a server folder in a fresh temporary folder of one test.</summary>
public sealed class ContentTree : IDisposable
{
    public ContentTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavremond-pack-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        UpdateSigning.CreateKeyFile(SigningKey);
    }

    public string Root { get; }

    public string Content { get; }

    public string Package => Path.Combine(Root, "package");

    public string Bundles => Path.Combine(Package, "AssetBundles");

    public string Server => Path.Combine(Root, "server");

    /// <summary>The tree's own update signing key, so no test reads or makes the user's development key.</summary>
    public string SigningKey => Path.Combine(Root, "signing-key.pem");

    public ContentTree Write(string packagePath, string text) => Write(packagePath, Encoding.UTF8.GetBytes(text));

    public ContentTree Write(string packagePath, byte[] bytes)
    {
        var path = PathOf(packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentTree Delete(string packagePath)
    {
        File.Delete(PathOf(packagePath));
        return this;
    }

    public string PathOf(string packagePath) => Path.Combine(Content, packagePath);

    public PackOptions Options(string? package = null, string? server = null) => new()
    {
        ContentRoot = Content,
        PackageOut = package ?? Package,
        ServerOut = server ?? Server,
        AppVersion = "1.0.0",
        ResVersion = "1.0.0",
        Channel = "NativeLocal",
        SigningKeyFile = SigningKey,
        Parallelism = 4,
    };

    public PackReport Pack(Func<PackOptions, PackOptions>? change = null) => Packer.Run(change is null ? Options() : change(Options()));

    /// <summary>Every file below a folder, by path relative to it.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
