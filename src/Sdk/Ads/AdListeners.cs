namespace Tavremond.Sdk.Ads;

/// <summary>Told how <see cref="AdMediation.Init"/> ended, on the main thread.</summary>
public interface IAdInitListener
{
    void initSuccess();

    void initFail(string message);
}

/// <summary>Told where the user is, as a <see cref="UserLocation"/> code, on the main thread.</summary>
public interface IUserLocationListener
{
    void didGetUserLocation(int location);
}

/// <summary>The user's location as far as data protection rules go.</summary>
public static class UserLocation
{
    public const int Unknown = 0;
    public const int EU = 1;
    public const int OutsideEU = 2;
}

/// <summary>The user's data-protection consent to personalised ads.</summary>
public enum ConsentLevel
{
    Unknown = 0,
    Accepted = 1,
    Declined = 2,
}
