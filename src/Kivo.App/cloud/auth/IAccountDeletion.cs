using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// An account deletion that the device began and the app may have been stopped in the middle of.
/// The navigator lets it finish before its start-up decision, so no screen shows an account that is
/// being deleted, and forgets it once nobody is signed in.
/// </summary>
public interface IAccountDeletion
{
    /// <summary>
    /// Finishes a deletion begun for this user (filing its request again where that is not known to
    /// be done); true when the account was let go and the device is signed out.
    /// </summary>
    Task<bool> FinishPendingAsync(CloudUser user);

    /// <summary>Nobody is signed in: a deletion begun earlier got past its sign-out, or can no longer be filed.</summary>
    void ForgetPending();
}
