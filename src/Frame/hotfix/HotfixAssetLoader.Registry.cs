using System.Collections;
using Base;
using Kiln;

namespace Frame;

public sealed partial class HotfixAssetLoader
{
    /// <summary>Opens bundle <paramref name="ABPath"/> of the loader registry and hands over its asset <paramref name="abName"/>.</summary>
    public IEnumerator HotfixLoader(string ABPath, string abName, Action<Asset?> endCb)
    {
        // The loader registry lands with the update pipeline; until then no bundle is registered.
        Debuger.LogError("HotfixLoader Fail " + ABPath);
        yield break;
    }
}
