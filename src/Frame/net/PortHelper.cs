using System.Net.NetworkInformation;

namespace Frame;

public enum PortType
{
    TCP = 0,
    UDP = 1,
}

public static class PortHelper
{
    /// <summary>Whether any active TCP listener (or UDP listener) of the machine uses <paramref name="port"/>.</summary>
    public static bool portInUse(int port, PortType type)
    {
        IPGlobalProperties rProperties = IPGlobalProperties.GetIPGlobalProperties();
        System.Net.IPEndPoint[] rEndPoints = type == PortType.TCP ? rProperties.GetActiveTcpListeners() : rProperties.GetActiveUdpListeners();
        foreach (System.Net.IPEndPoint rEndPoint in rEndPoints)
            if (rEndPoint.Port == port) return true;
        return false;
    }
}
