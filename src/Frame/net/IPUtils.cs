/*
 * Turns a host name or literal address into an endpoint, and converts between IPv4 text and
 * numbers. GetHostEndPoint asks DNS only when the text does not parse as an address, then leaves
 * the choice to PickEndPoint, which also logs the candidates when file logging is on. The lookups
 * are synchronous, so the calling thread waits for the resolver.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Base;

namespace Frame;

/// <summary>Endpoint resolution and small address helpers.</summary>
public static class IPUtils
{
    public static bool IOS_IPv6_First = true;
    public static readonly IPAddress IP_Broadcast = IPAddress.Broadcast;
    /// <summary>
    /// GetIPEndPointAny hands out this instance and the IPv6 one below for port 0. IPEndPoint is
    /// mutable, so a caller that changed one would change it for everyone.
    /// </summary>
    public static readonly IPEndPoint IPEP_Any = new(IPAddress.Any, 0);
    public static readonly IPEndPoint IPEP_IPv6Any = new(IPAddress.IPv6Any, 0);

    /// <summary>
    /// A literal address gives its endpoint; a name is resolved and the first IPv4 address wins over
    /// the first IPv6 one; none when the name has no address.
    /// </summary>
    public static IPEndPoint? GetHostEndPoint(string host, int port)
    {
        if (IPAddress.TryParse(host, out IPAddress? rAddress)) return new IPEndPoint(rAddress, port);

        IPAddress[] rAddresses = Dns.GetHostAddresses(host);
        return PickEndPoint(rAddresses, port);
    }

    /// <summary>The IPv4-first choice among resolved addresses.</summary>
    public static IPEndPoint? PickEndPoint(IPAddress[] rAddresses, int port)
    {
        if (LogDebug.Instance.EnableLogFile)
        {
            var rText = new StringBuilder("UdpSocket.GetHostEndPoint() Dns GetHostAddresses:");
            for (int i = 0; i < rAddresses.Length; i++)
                rText.Append('\n').Append('[').Append(i).Append("] ").Append(rAddresses[i]).Append(", ").Append(rAddresses[i].AddressFamily);
            Debuger.Log(rText.ToString());
        }
        // An IPv4 address returns at once, while an IPv6 one is only remembered and ??= keeps the
        // first. For v6 A, v4 B, v6 C the result is B; without B it is A.
        IPAddress? rV6 = null;
        foreach (IPAddress rAddress in rAddresses)
        {
            if (rAddress.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(rAddress, port);
            if (rAddress.AddressFamily == AddressFamily.InterNetworkV6) rV6 ??= rAddress;
        }
        return rV6 != null ? new IPEndPoint(rV6, port) : null;
    }

    /// <summary>
    /// Port 0 reuses the shared endpoint, another port gets a new one, and a family other than IPv4
    /// or IPv6 gives null.
    /// </summary>
    public static IPEndPoint? GetIPEndPointAny(AddressFamily family, int port)
    {
        if (family == AddressFamily.InterNetwork) return port == 0 ? IPEP_Any : new IPEndPoint(IPAddress.Any, port);
        if (family == AddressFamily.InterNetworkV6) return port == 0 ? IPEP_IPv6Any : new IPEndPoint(IPAddress.IPv6Any, port);
        return null;
    }

    public static bool IsBroadcast(IPAddress ip)
    {
        if (ip.AddressFamily == AddressFamily.InterNetworkV6) return false;
        return ip.Equals(IP_Broadcast);
    }

    public static bool IsFatalException(Exception? exception)
    {
        if (exception == null) return false;
        return exception is OutOfMemoryException || exception is StackOverflowException || exception is ThreadAbortException;
    }

    public static string SelfIP
    {
        get
        {
            Dns.GetHostName();
            return Dns.GetHostAddresses("127.0.0.1")[0].ToString();
        }
    }

    public static string SelfIP2 => Dns.GetHostAddresses(Dns.GetHostName())[0].ToString();

    /// <summary>Dotted a.b.c.d to a×2^24 + b×2^16 + c×2^8 + d.</summary>
    public static long IPStr2Int(string ip)
    {
        string[] rParts = ip.Split('.');
        if (rParts.Length != 4) throw new FormatException($"not a dotted IPv4 address: {ip}");
        long nValue = 0;
        for (int i = 0; i < 4; i++) nValue = (nValue << 8) + long.Parse(rParts[i]);
        return nValue;
    }

    public static string IPInt2Str(long ipInt)
    {
        // Reverses IPStr2Int: 3232235778 gives 192.168.1.2. The masks drop everything above the
        // low 32 bits.
        return ((ipInt >> 24) & 0xFF) + "." + ((ipInt >> 16) & 0xFF) + "." + ((ipInt >> 8) & 0xFF) + "." + (ipInt & 0xFF);
    }
}
