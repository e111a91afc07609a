using System.Globalization;
using System.Net;
using System.Numerics;

namespace Base;

/// <summary>
/// The framework's general helpers: optional-callback calls, digests, paths, folder-creating writes,
/// zip archives and the packed-text form of the version manifest, colours and network end points.
/// Stateless except for the zip entry-name code page (see <see cref="SetZipDefaultCodePage"/>).
/// </summary>
public static partial class UtilTool
{
    /// <summary>
    /// Session secret offered to the game module. It comes with the deployment's settings (the boot fills
    /// it in); nothing in the framework reads it, and it is never logged.
    /// </summary>
    public static string SessionSecrect = string.Empty;

    // ---- optional callbacks: call when set, otherwise do nothing / return the empty value ----

    public static void SafeExecute(Action? rAction) => rAction?.Invoke();
    public static void SafeExecute<T1>(Action<T1>? rAction, T1 a1) => rAction?.Invoke(a1);
    public static void SafeExecute<T1, T2>(Action<T1, T2>? rAction, T1 a1, T2 a2) => rAction?.Invoke(a1, a2);
    public static void SafeExecute<T1, T2, T3>(Action<T1, T2, T3>? rAction, T1 a1, T2 a2, T3 a3) => rAction?.Invoke(a1, a2, a3);
    public static void SafeExecute<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? rAction, T1 a1, T2 a2, T3 a3, T4 a4) => rAction?.Invoke(a1, a2, a3, a4);

    public static TR? SafeExecute<TR>(Func<TR>? rFunc) => rFunc != null ? rFunc() : default;
    public static TR? SafeExecute<T1, TR>(Func<T1, TR>? rFunc, T1 a1) => rFunc != null ? rFunc(a1) : default;
    public static TR? SafeExecute<T1, T2, TR>(Func<T1, T2, TR>? rFunc, T1 a1, T2 a2) => rFunc != null ? rFunc(a1, a2) : default;
    public static TR? SafeExecute<T1, T2, T3, TR>(Func<T1, T2, T3, TR>? rFunc, T1 a1, T2 a2, T3 a3) => rFunc != null ? rFunc(a1, a2, a3) : default;
    public static TR? SafeExecute<T1, T2, T3, T4, TR>(Func<T1, T2, T3, T4, TR>? rFunc, T1 a1, T2 a2, T3 a3, T4 a4) => rFunc != null ? rFunc(a1, a2, a3, a4) : default;

    // ---- numbers ----

    /// <summary>The angle brought into [-180, 180] by whole turns.</summary>
    public static float WrapAngle(float angle)
    {
        if (float.IsNaN(angle) || float.IsInfinity(angle)) return angle;
        // A remainder first, so a huge angle does not loop for ever; then the last turn by hand.
        angle %= 360f;
        while (angle > 180f) angle -= 360f;
        while (angle < -180f) angle += 360f;
        return angle;
    }

    /// <summary>Squared length in the ground plane: x·x + z·z; the height is ignored.</summary>
    public static float SqrMagnitude(Vector3 vec) => vec.X * vec.X + vec.Z * vec.Z;

    // ---- network ----

    /// <summary>An end point from a numeric address text and a port; no name look-up.</summary>
    public static IPEndPoint ToIPEndPoint(string host, int port) => new IPEndPoint(IPAddress.Parse(host), port);

    /// <summary>"address:port", split at the last colon; the port is decimal.</summary>
    public static IPEndPoint ToIPEndPoint(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        int index = address.LastIndexOf(':');
        if (index < 0) throw new FormatException("address has no port: " + address);
        string host = address.Substring(0, index);
        int port = int.Parse(address.AsSpan(index + 1), NumberStyles.None, CultureInfo.InvariantCulture);
        return ToIPEndPoint(host, port);
    }
}
