using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>Why a sign-in did not go through, as the login screen tells the owner.</summary>
public enum SignInFailure
{
    /// <summary>The sign-in service could not be reached (offline, or too busy to answer).</summary>
    Offline,

    /// <summary>The device could not keep the session (its storage is full or cannot be written).</summary>
    NoRoomOnDevice,

    /// <summary>Anything else: trying again may help.</summary>
    Other,
}

public static class SignInFailures
{
    /// <summary>The failure an error of the sign-in stands for, looked for through the errors it wraps.</summary>
    public static SignInFailure Of(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case IOException or UnauthorizedAccessException:
                    return SignInFailure.NoRoomOnDevice;
                case GoogleSignInException { Status: GoogleSignInStatusCode.NetworkError }:
                case CloudException { ErrorCode: CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded }:
                    return SignInFailure.Offline;
                // Exhausted by a failure of its own store underneath (a full disk), not a service's quota.
                case CloudException { ErrorCode: CloudErrorCode.ResourceExhausted, InnerException: not null }:
                    return SignInFailure.NoRoomOnDevice;
                case AggregateException aggregate when aggregate.InnerExceptions.Count > 0:
                    return Of(aggregate.InnerExceptions[0]);
            }
        }
        return SignInFailure.Other;
    }
}
