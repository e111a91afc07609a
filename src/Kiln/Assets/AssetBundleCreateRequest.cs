namespace Kiln;

/// <summary>An asynchronous bundle opening: the file is read and checked on a worker, the result lands on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The opened bundle once <see cref="AsyncOperation.IsDone"/>; null when it could not be opened (the error is logged).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal static AssetBundleCreateRequest Start(Func<AssetBundle?> open)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            AssetBundle? bundle = null;
            try { bundle = open(); }
            catch (Exception e) { Debug.LogException(e); }
            request.AssetBundle = bundle;
            request.Complete();
        });
        return request;
    }
}
