namespace Engine.Net;

/// <summary>How a request ended.</summary>
public enum HttpRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, cut off, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and above); its body is kept.</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be used (an image that does not decode).</summary>
    DataProcessingError,
}
