using System.Collections;
using Kiln;

namespace Base;

/// <summary>Downloads a file over HTTP into memory, with an optional per-frame progress callback.</summary>
public static class WebRequestAssist
{
    public sealed class WebLoaderRequest : AsyncRequest<WebLoaderRequest>
    {
        public string? Text;
        public byte[]? Bytes;
        /// <summary>True once a response arrived (also for an HTTP error status); false after a network failure.</summary>
        public bool IsDone;
        public string Url = string.Empty;
        /// <summary>Called at the end of each frame while the download runs: fraction (0 to 1) and bytes so far.</summary>
        public Action<float, ulong>? DownloadProgress;

        /// <summary>Starts this request; hold the request to <c>Stop</c> it early.</summary>
        public Task<WebLoaderRequest> Send()
        {
            var www = WebRequest.Get(Url);
            Task<WebLoaderRequest> task = Start(Routine(www), null);
            // The result is set where the outcome arrives, so the awaiting caller resumes in that same frame.
            www.SendAsync().ContinueWith(static (sent, state) => ((WebLoaderRequest)state!).Finish(sent.Result), this,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return task;
        }

        private void Finish(WebRequest www)
        {
            if (www.IsNetworkError)
            {
                Debuger.Log((object?)www.Error);
                IsDone = false;
                Text = null;
                Bytes = null;
            }
            else
            {
                DownloadHandler buffer = www.DownloadHandler;
                IsDone = true;
                Text = buffer.Text;
                Bytes = buffer.Data;
            }
            SetResult(this);
            www.Dispose();
        }

        private IEnumerator Routine(WebRequest www)
        {
            CoroutineHandler recorder = CoroutineManager.Instance.StartHandler(RecordProgress(www));
            try
            {
                while (!www.IsDone) yield return null;
            }
            finally
            {
                // Also reached when the request is cancelled: the transfer is aborted and the recorder ends
                // with it instead of reporting a download nobody waits for.
                www.Dispose();
                CoroutineManager.Instance.Stop(recorder);
            }
        }

        private IEnumerator RecordProgress(WebRequest www)
        {
            // The first report comes at once; then one at the end of every frame until the request is done.
            var endOfFrame = new WaitForEndOfFrame();
            while (!www.IsDone)
            {
                try
                {
                    DownloadProgress?.Invoke(www.DownloadProgress, www.DownloadedBytes);
                }
                catch (Exception)
                {
                    // A failing progress callback ends the recorder, not the download.
                    yield break;
                }
                yield return endOfFrame;
            }
        }
    }

    /// <summary>
    /// GET <paramref name="rURL"/> into memory. A network failure logs the error and completes with
    /// <c>IsDone</c> false and no text or bytes; an HTTP error status completes like a success, with the
    /// error page as the body. Nothing is raised to the awaiting caller.
    /// </summary>
    public static Task<WebLoaderRequest> DownloadFile(string rURL, Action<float, ulong>? rDownloadProgress = null) =>
        new WebLoaderRequest { Url = rURL, DownloadProgress = rDownloadProgress, IsDone = false }.Send();
}
