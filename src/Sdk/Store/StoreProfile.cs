namespace Tavremond.Sdk.Store;

/// <summary>The logged-in account as the store shows it.</summary>
public sealed record StoreProfile(string OpenId, string Name);
