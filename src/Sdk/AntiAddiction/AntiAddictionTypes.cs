using Tavremond.Engine;

namespace Tavremond.Sdk.AntiAddiction;

/// <summary>How the kit is set up for one game.</summary>
public sealed record AntiAddictionConfig(string GameId, bool UseTimeLimit, bool UsePaymentLimit, bool ShowSwitchAccount);

/// <summary>One decision of the kit: its code first, then a text for people.</summary>
public readonly record struct AntiAddictionResult(int Code, string Message);

/// <summary>The codes the kit reports.</summary>
public static class AntiAddictionCodes
{
    /// <summary>The player is identified and may play.</summary>
    public const int LoginSuccess = 500;

    /// <summary>The identity was cleared (the player logged out); identification must run again.</summary>
    public const int Logout = 1000;

    /// <summary>The player chose to switch accounts in the identification dialog.</summary>
    public const int SwitchAccount = 1001;

    /// <summary>The play time allowed today is used up.</summary>
    public const int TimeLimit = 1030;

    /// <summary>The player closed the identification dialog without finishing it.</summary>
    public const int IdentificationCancelled = 9002;
}

/// <summary>
/// What the anti-addiction kit does, for one back end: the development kit with its own dialog, or a scripted
/// one for tests. Results reach the handler given to <see cref="Init"/> on the main thread.
/// </summary>
public interface IAntiAddictionProvider
{
    void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onException);

    /// <summary>Identifies the player <paramref name="userIdentifier"/> (through the store account when <paramref name="useStoreLogin"/>).</summary>
    void StartIdentification(bool useStoreLogin, string userIdentifier);

    /// <summary>The player starts playing: the play-time limit counts from now.</summary>
    void EnterGame();

    /// <summary>The player stops playing: the count pauses.</summary>
    void LeaveGame();

    /// <summary>Clears the identity on this device and reports <see cref="AntiAddictionCodes.Logout"/>.</summary>
    void Logout();
}

/// <summary>
/// The anti-addiction kit's entry point. Every call goes to <see cref="Provider"/>: the development kit unless a
/// test or the player puts another one there (before <see cref="Init"/>).
/// </summary>
public static class AntiAddictionKit
{
    /// <summary>The current world's provider.</summary>
    public static IAntiAddictionProvider Provider
    {
        get
        {
            var slot = WorldServices.Of<Slot>();
            return slot.Provider ??= new DevelopmentAntiAddiction();
        }
        set => WorldServices.Of<Slot>().Provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class Slot
    {
        public IAntiAddictionProvider? Provider;
    }

    public static void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onException) =>
        Provider.Init(config, onResult, onException);

    public static void StartIdentification(bool useStoreLogin, string userIdentifier) => Provider.StartIdentification(useStoreLogin, userIdentifier);

    public static void EnterGame() => Provider.EnterGame();

    public static void LeaveGame() => Provider.LeaveGame();

    public static void Logout() => Provider.Logout();
}
