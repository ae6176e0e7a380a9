namespace Kivo.Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>A response with a status below 400 arrived in full.</summary>
    Success,
    /// <summary>No response: unknown host, refused, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>A response arrived but its body could not be read.</summary>
    DataProcessingError,
}
