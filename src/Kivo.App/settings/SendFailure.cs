using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>Why a request was not filed, as the forms tell the owner: each has its own line.</summary>
public enum SendFailure
{
    None,

    /// <summary>The service could not be reached (offline, or too busy to answer).</summary>
    Offline,

    /// <summary>The message is longer than the service takes.</summary>
    TooLong,

    /// <summary>The service turned the request down (its rules, or too many requests today).</summary>
    Refused,

    /// <summary>Nobody is signed in any more.</summary>
    NotSignedIn,

    /// <summary>The device could not keep what it needed to (its storage is full or cannot be written).</summary>
    NoRoomOnDevice,

    /// <summary>Anything else: trying again may help.</summary>
    Other,
}

public static class SendFailures
{
    /// <summary>The failure a write's answer stands for.</summary>
    public static SendFailure Of(CloudErrorCode code) => code switch
    {
        CloudErrorCode.Ok => SendFailure.None,
        CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded => SendFailure.Offline,
        CloudErrorCode.InvalidArgument or CloudErrorCode.OutOfRange => SendFailure.TooLong,
        CloudErrorCode.PermissionDenied or CloudErrorCode.ResourceExhausted or CloudErrorCode.FailedPrecondition => SendFailure.Refused,
        CloudErrorCode.Unauthenticated or CloudErrorCode.NoSignedInUser => SendFailure.NotSignedIn,
        _ => SendFailure.Other,
    };
}
