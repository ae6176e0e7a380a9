namespace Kivo.Services.Cloud;

/// <summary>Error codes of the local cloud, named as the app logs them.</summary>
public enum CloudErrorCode
{
    Ok,
    Cancelled,
    Unknown,
    InvalidArgument,
    DeadlineExceeded,
    NotFound,
    AlreadyExists,
    PermissionDenied,
    ResourceExhausted,
    FailedPrecondition,
    Aborted,
    OutOfRange,
    Unimplemented,
    Internal,
    Unavailable,
    DataLoss,
    Unauthenticated,
    InvalidCredential,
    CredentialAlreadyInUse,
    ProviderAlreadyLinked,
    NoSignedInUser,
    DownloadSizeExceeded,
}
