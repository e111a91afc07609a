namespace Kiln;

/// <summary>
/// The Android side the bridge talks to: its classes, the programs it can run, and a per-frame tick on
/// the main thread (an Android side that answers later sends its messages from there or from any thread
/// through <see cref="AndroidRuntime.SendMessage"/>).
/// </summary>
public interface IAndroidSide
{
    /// <summary>The class of that name, whose static members the peer answers; raises a class-not-found error when absent.</summary>
    IAndroidPeer FindClass(string className);

    /// <summary>Starts <paramref name="program"/> with separate arguments, or returns null when this side does not provide it.</summary>
    AndroidProcess? Exec(string program, string[] args);

    /// <summary>Called once per engine frame on the main thread, before pending messages are delivered.</summary>
    void Tick();
}
