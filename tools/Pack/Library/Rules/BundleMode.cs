namespace Tavremond.Pack.Rules;

/// <summary>How the files below a rule's folder are grouped into bundles.</summary>
public enum BundleMode
{
    /// <summary>The whole folder, subfolders included, is one bundle named after the folder.</summary>
    Folder,

    /// <summary>Every file is a bundle of its own, named after the file.</summary>
    File,

    /// <summary>Each direct subfolder is one bundle; files directly in the folder form the folder's bundle
    /// (at the content root, where a folder bundle has no name, each such file is a bundle of its own).</summary>
    Subfolders,

    /// <summary>The Lua scripts: one bundle of enciphered scripts under their mapped names.</summary>
    Lua,

    /// <summary>The .proto files, compiled into one serialized descriptor set in the folder's bundle.</summary>
    Proto,

    /// <summary>Not packed.</summary>
    Ignore,
}
