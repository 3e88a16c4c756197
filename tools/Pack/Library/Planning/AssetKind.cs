namespace Tavremond.Pack.Planning;

public enum AssetKind
{
    /// <summary>The file's bytes as they are.</summary>
    Plain,

    /// <summary>A template: the file's bytes, read as JSON for the assets it refers to.</summary>
    Template,

    /// <summary>A Lua script: syntax-checked, enciphered, stored under its mapped name.</summary>
    Script,

    /// <summary>The descriptor set compiled from the bundle's .proto files.</summary>
    Schema,
}
