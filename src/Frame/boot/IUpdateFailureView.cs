namespace Frame;

/// <summary>A loading-screen view that can show a failed update: a message and a button that tries again.</summary>
public interface IUpdateFailureView
{
    /// <summary>Shows <paramref name="rMessage"/> with a button captioned <paramref name="rRetryText"/>; a press runs <paramref name="rRetry"/>.</summary>
    void ShowUpdateFailure(string rMessage, string rRetryText, Action rRetry);

    /// <summary>Takes the message and the button away again.</summary>
    void HideUpdateFailure();
}
