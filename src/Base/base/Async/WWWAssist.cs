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
        public Task<WWWLoaderRequest> Send()
        {
            var www = WebRequest.Get(Url);
            Task<WWWLoaderRequest> task = Start(HoldUntilDone(www), null);
            // The result is set where the outcome arrives, so the awaiting caller resumes in that same frame.
            www.SendAsync().ContinueWith(static (sent, state) =>
            {
                var self = (WWWLoaderRequest)state!;
                WebRequest done = sent.Result;
                // No error test: a missing file completes with what the buffer holds (an empty text).
                self.Text = done.DownloadHandler.Text;
                self.Bytes = done.DownloadHandler.Data;
                self.SetResult(self);
                done.Dispose();
            }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }
    }

    /// <summary>
    /// The routine of a request object: it only holds the transfer while it runs, so stopping the request
    /// (which stops the routine) aborts the transfer.
    /// </summary>
    internal static IEnumerator HoldUntilDone(WebRequest rRequest)
    {
        try
        {
            while (!rRequest.IsDone) yield return null;
        }
        finally
        {
            rRequest.Dispose();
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
