namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>The whole body arrived (or the whole file was read).</summary>
    Success,
    /// <summary>No complete answer: refused or lost connection, name not resolved, time-out, abort,
    /// missing local file, or a body that could not be stored.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 or higher).</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be decoded as asked (text that is not UTF-8).</summary>
    DataProcessingError,
}
