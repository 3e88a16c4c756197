using System.Net.Sockets;

namespace Networks;

// A host is connected over IPv4 unless the scripts write it as "name&&ipv6".
public static class IPv6SupportMidleware
{
    private const string Separator = "&&";

    public static string GetIPv6(string mHost, string mPort) => mHost + Separator + "ipv4";

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var ipv6 = GetIPv6(serverIp, serverPorts);
            if (!string.IsNullOrEmpty(ipv6))
            {
                var parts = ipv6.Split(Separator);
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    newServerIp = parts[0];
                    mIPType = AddressFamily.InterNetworkV6;
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogError("getIPType err : {0}\n{1}", e.Message, e.StackTrace ?? string.Empty);
        }
    }
}
