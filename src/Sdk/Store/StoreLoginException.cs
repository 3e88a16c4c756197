namespace Tavremond.Sdk.Store;

/// <summary>Why a store login operation failed.</summary>
public enum StoreLoginError
{
    /// <summary>No account is logged in on this device (no stored token, or it expired or was revoked).</summary>
    NotLoggedIn,

    /// <summary>The player closed the login dialog.</summary>
    Cancelled,

    /// <summary>The store could not be reached or answered with something unexpected.</summary>
    Network,

    /// <summary>The SDK was used before <see cref="StoreLogin.Init"/>.</summary>
    NotInitialized,
}

/// <summary>The error a failed store login operation's task carries.</summary>
public sealed class StoreLoginException(StoreLoginError error, string message) : Exception(message)
{
    public StoreLoginError Error { get; } = error;
}
