using System.Collections;

namespace Base;

/// <summary>Awaitable waits for the end of the frame and for scaled game time.</summary>
public static class WaitAsync
{
    public sealed class WaitForEndOfFrameRequest : AsyncRequest<WaitForEndOfFrameRequest>
    {
        /// <summary>Starts this request; hold the request to <c>Stop</c> it early.</summary>
        public Task<WaitForEndOfFrameRequest> Send() => Start(Routine(), null);

        private IEnumerator Routine()
        {
            yield return new Kiln.WaitForEndOfFrame();
            SetResult(this);
        }
    }

    public sealed class WaitForSecondsRequest : AsyncRequest<WaitForSecondsRequest>
    {
        /// <summary>Seconds of scaled game time to wait.</summary>
        public float Time;

        /// <summary>Starts this request; hold the request to <c>Stop</c> it early.</summary>
        public Task<WaitForSecondsRequest> Send() => Start(Routine(), null);

        private IEnumerator Routine()
        {
            yield return new Kiln.WaitForSeconds(Time);
            SetResult(this);
        }
    }

    /// <summary>Completes at the end of the current frame.</summary>
    public static Task<WaitForEndOfFrameRequest> WaitForEndOfFrame() => new WaitForEndOfFrameRequest().Send();

    /// <summary>Completes after <paramref name="fTime"/> seconds of scaled game time.</summary>
    public static Task<WaitForSecondsRequest> WaitForSeconds(float fTime) => new WaitForSecondsRequest { Time = fTime }.Send();
}
