using Tavremond.Engine.Device;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Store;

namespace GameChannel;

/// <summary>
/// The online start: logs the player in with the store (the stored token, else the login dialog), reads the
/// account's open id, starts the anti-addiction identification with it and starts the game, then stays as
/// the receiver of the kit's codes, which it turns into the four reactions below (a derived class may
/// change them).
/// </summary>
public class LoginWithAntiAddictionUIKitBase
{
    private const int CodeIdentityLogin = 500;
    private const int CodeIdentityLogout = 1000;
    private const int CodeTimeOut = 1030;
    private const int CodeIdentityWriteCancel = 9002;

    protected string _clientID;
    protected bool _showSwitchAccount;
    protected bool _useTimeLimit;
    protected bool _usePaymentLimit;
    protected bool _useTapIdentityLogin;
    protected string _userIdentifier;
    protected AccessToken? _tapAccessToken;

    public LoginWithAntiAddictionUIKitBase(string clientID, bool useTapIdentityLogin, bool showSwitchAccount, bool useTimeLimit, bool usePaymentLimit)
    {
        _userIdentifier = "";
        _clientID = clientID;
        _useTapIdentityLogin = useTapIdentityLogin;
        _showSwitchAccount = showSwitchAccount;
        _useTimeLimit = useTimeLimit;
        _usePaymentLimit = usePaymentLimit;
        InitUp();
        StartUp();
    }

    /// <summary>The store account's open id once the profile arrived; empty before.</summary>
    public string UserIdentifier => _userIdentifier;

    public virtual void OnIdentityLogin() => AntiAddictionKit.EnterGame();

    public virtual void OnTimeOut() => AntiAddictionKit.LeaveGame();

    public virtual void OnIdentityLogout() => AntiAddictionKit.StartIdentification(_useTapIdentityLogin, _userIdentifier);

    public virtual void OnIdentityWriteCancel() => AntiAddictionKit.StartIdentification(_useTapIdentityLogin, _userIdentifier);

    public void InitUp()
    {
        StoreLogin.Init(_clientID);
        AntiAddictionKit.Init(new AntiAddictionConfig(_clientID, _useTimeLimit, _usePaymentLimit, _showSwitchAccount), OnKitResult, _ => { });
    }

    /// <summary>
    /// The login sequence. Each step continues on the main thread whichever thread the store answered on (the
    /// frame's synchronisation context brings it back). A login the player cancels, or that fails, asks the
    /// platform to quit and ends the sequence there: nothing more is asked of a store that is being left. A
    /// failure after the login (the profile not arriving, say) stops it before the game starts and is reported,
    /// not thrown; a cancel is the player's choice and is logged, not reported.
    /// </summary>
    public async void StartUp()
    {
        try
        {
            try
            {
                _tapAccessToken = await StoreLogin.GetAccessToken();
            }
            catch (Exception)
            {
                try
                {
                    _tapAccessToken = await StoreLogin.Login();
                }
                catch (Exception e)
                {
                    if (IsCancel(e))
                        Logger.Log("Store login cancelled by the player, quitting: " + e.Message);
                    else
                        Logger.LogError("Store login failed, quitting: " + e.Message);
                    Platform.Quit();
                    return;
                }
            }
            var profile = await StoreLogin.GetProfile();
            _userIdentifier = profile.OpenId;
            AntiAddictionKit.StartIdentification(_useTapIdentityLogin, _userIdentifier);
            ChannelManager.Instance.StartGameAs(_userIdentifier);
        }
        catch (Exception e) when (IsCancel(e))
        {
            Logger.Log("The store login was cancelled before the game started: " + e.Message);
        }
        catch (Exception e)
        {
            Logger.LogError("The store login stopped before the game started: " + e.Message);
        }
    }

    /// <summary>An ordinary cancel: the player closed the store's dialog, or the operation was called off.</summary>
    private static bool IsCancel(Exception e) =>
        e is OperationCanceledException or StoreLoginException { Error: StoreLoginError.Cancelled };

    private void OnKitResult(AntiAddictionResult result)
    {
        switch (result.Code)
        {
            case CodeIdentityLogin:
                OnIdentityLogin();
                break;
            case CodeIdentityLogout:
                OnIdentityLogout();
                break;
            case CodeTimeOut:
                OnTimeOut();
                break;
            case CodeIdentityWriteCancel:
                OnIdentityWriteCancel();
                break;
        }
    }
}
