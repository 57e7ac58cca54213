namespace Boardburst.Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The destination could not be reached, or the connection broke.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
    /// <summary>The data arrived but was refused (checksum, version hash, damaged or unsafe archive).</summary>
    DataProcessingError,
}
