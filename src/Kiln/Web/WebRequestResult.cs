namespace Kiln;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    /// <summary>A response arrived with a status below 400 (or a local file was read).</summary>
    Success = 1,
    /// <summary>No response: no connection, name resolution or transport failure, time-out or abort.</summary>
    ConnectionError = 2,
    /// <summary>A response arrived with an HTTP error status (400 and above); its body is kept.</summary>
    ProtocolError = 3,
    /// <summary>The response arrived but could not be handled.</summary>
    DataProcessingError = 4,
}
