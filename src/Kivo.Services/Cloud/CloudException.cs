namespace Kivo.Services.Cloud;

/// <summary>The error every cloud service fails with: a code and a message.</summary>
public class CloudException : Exception
{
    public CloudException(CloudErrorCode errorCode, string message, Exception? inner = null) : base(message, inner)
    {
        ErrorCode = errorCode;
    }

    public CloudErrorCode ErrorCode { get; }

    internal static CloudException PermissionDenied() =>
        new(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions.");
}
