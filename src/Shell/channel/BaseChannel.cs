namespace GameChannel;

/// <summary>
/// One distribution variant: its identity texts, its server addresses and flags, and the platform operations
/// of the variant. Only <see cref="ChannelManager"/> creates and calls a channel.
/// </summary>
public class BaseChannel
{
    public const string Unknown = "unknow";

    /// <summary>Starts the platform SDK; this build's variants have none, so it is complete at once.</summary>
    public virtual void Init() => ChannelManager.Instance.OnInitSDKCompleted("");

    public virtual void DataTrackInit()
    {
    }

    public virtual string GetCompanyName() => "brovane";

    public virtual string GetCenterUrl() => Unknown;

    public virtual string GetServerUrl() => Unknown;

    public virtual string GetBundleID() => "com.brovane.pelotrinex";

    public virtual string GetProductName() => "Tavremond";

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    /// <param name="paramList">The package address and the file name to save it under, in that order.</param>
    public virtual void DownloadGame(params object[] paramList)
    {
    }

    public virtual void InstallApk()
    {
    }

    public virtual void Login()
    {
    }

    public virtual void Logout()
    {
    }

    public virtual void Pay(params object[] paramList)
    {
    }
}
