namespace Tavremond.Sdk.AntiAddiction;

/// <summary>
/// An anti-addiction kit that does what a test says, at once and with no dialog: identification answers
/// <see cref="IdentificationAnswer"/> (or nothing when null), and <see cref="Raise"/> reports any code as the
/// kit would. Every call is recorded in <see cref="Calls"/> ("StartIdentification True abc", "EnterGame", ...).
/// </summary>
public sealed class ScriptedAntiAddiction : IAntiAddictionProvider
{
    private Action<AntiAddictionResult>? _onResult;

    public List<string> Calls { get; } = new();

    public AntiAddictionConfig? Config { get; private set; }

    public Action<string>? ExceptionHandler { get; private set; }

    public int? IdentificationAnswer { get; set; }

    public void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onException)
    {
        Calls.Add("Init");
        Config = config;
        _onResult = onResult;
        ExceptionHandler = onException;
    }

    public void StartIdentification(bool useStoreLogin, string userIdentifier)
    {
        Calls.Add($"StartIdentification {useStoreLogin} {userIdentifier}");
        if (IdentificationAnswer is { } code)
            Raise(code);
    }

    public void EnterGame() => Calls.Add("EnterGame");

    public void LeaveGame() => Calls.Add("LeaveGame");

    public void Logout()
    {
        Calls.Add("Logout");
        Raise(AntiAddictionCodes.Logout);
    }

    /// <summary>Reports <paramref name="code"/> to the handler given at initialisation, on the calling thread.</summary>
    public void Raise(int code, string message = "")
    {
        if (_onResult is null)
            throw new InvalidOperationException("The kit has no handler: Init was not called.");
        _onResult(new AntiAddictionResult(code, message));
    }
}
