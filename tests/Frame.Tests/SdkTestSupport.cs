using Kiln;
using StandIn;

namespace Frame.Tests;

/// <summary>A stand-in Android side installed for one test, removed afterwards.</summary>
internal sealed class SdkStandInScope : IDisposable
{
    public AndroidStandIn StandIn { get; }

    public SdkStandInScope(AndroidStandInOptions? options = null) => StandIn = AndroidStandIn.Install(options);

    public void Dispose() => AndroidRuntime.Uninstall(StandIn);
}
