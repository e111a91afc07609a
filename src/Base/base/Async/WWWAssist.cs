using System.Collections;
using Kiln;

namespace Base;

/// <summary>Reads a whole resource from a URL ("file://" local files included) into memory.</summary>
public static class WWWAssist
{
    public sealed class WWWLoaderRequest : AsyncRequest<WWWLoaderRequest>
    {
        public string? Text;
        public byte[]? Bytes;
        public string Url = string.Empty;

        /// <summary>Starts this request; hold the request to <c>Stop</c> it early.</summary>
        public Task<WWWLoaderRequest> Send() => Start(Routine(), null);

        private IEnumerator Routine()
        {
            var www = WebRequest.Get(Url);
            try
            {
                yield return www.SendWebRequest();
                // No error test: a missing file completes with what the buffer holds (an empty text).
                Text = www.DownloadHandler.Text;
                Bytes = www.DownloadHandler.Data;
                SetResult(this);
            }
            finally
            {
                www.Dispose();
            }
        }
    }

    /// <summary>Reads the resource at <paramref name="rURL"/>; completes even when it is missing (the caller tests <c>Text</c>).</summary>
    public static Task<WWWLoaderRequest> LoadFile(string rURL) => new WWWLoaderRequest { Url = rURL }.Send();

    /// <summary>A plain GET request, not sent.</summary>
    public static WebRequest Load(string rURL) => WebRequest.Get(rURL);

    /// <summary>Disposes a web request and clears the caller's reference.</summary>
    public static void Destroy(ref WebRequest? www)
    {
        www?.Dispose();
        www = null;
    }

    /// <summary>
    /// For a request that downloaded an asset bundle: unloads the bundle (with or without the assets loaded
    /// from it) when the request has no error, then disposes the request and clears the caller's reference.
    /// </summary>
    public static void Dispose(ref WebRequest? www, bool isUnloadAllLoadedObjects)
    {
        if (www == null) return;
        if (www.IsDone && www.Error == null) www.DownloadHandler.OpenedAssetBundle?.Unload(isUnloadAllLoadedObjects);
        www.Dispose();
        www = null;
    }
}
