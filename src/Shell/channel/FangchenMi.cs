using Tavremond.Engine.Device;

namespace GameChannel;

/// <summary>This game's store login: time and payment limits on, no account switching; cancelling the identification quits.</summary>
public class FangchenMi : LoginWithAntiAddictionUIKitBase
{
    public FangchenMi(string clientID, bool useTapIdentityLogin)
        : base(clientID, useTapIdentityLogin, showSwitchAccount: false, useTimeLimit: true, usePaymentLimit: true)
    {
    }

    public override void OnIdentityLogin() => base.OnIdentityLogin();

    public override void OnTimeOut() => base.OnTimeOut();

    public override void OnIdentityLogout() => base.OnIdentityLogout();

    public override void OnIdentityWriteCancel()
    {
        base.OnIdentityWriteCancel();
        Platform.Quit();
    }
}
