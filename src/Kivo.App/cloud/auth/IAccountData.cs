namespace Kivo.App.cloud.auth;

/// <summary>
/// What this device keeps for the signed-in account (the owner's profile and cats), in the words the
/// sign-in needs: the account's own side implements it, so signing in knows no profile or cat type.
/// </summary>
public interface IAccountData
{
    /// <summary>Forgets everything the device keeps for the account (sign-out, another account).</summary>
    void Reset();

    /// <summary>Keeps the device's data for a new anonymous account of the same person, to be uploaded again.</summary>
    void Adopt();

    /// <summary>Starts the account's cats: loads them and makes the active one the working record.</summary>
    Task LoadCats(string userId);

    /// <summary>
    /// A profile this device saved and has not yet uploaded: the questionnaire was finished here, even
    /// if the app stopped before it could note that.
    /// </summary>
    bool HasPendingProfile { get; }

    /// <summary>Restores the profile this device saved for a returning user, and retries an upload left pending.</summary>
    void LoadLocal(string userId);

    /// <summary>Reads the account's profile from the cloud into the working record.</summary>
    Task<ProfileFetchResult> FetchProfile(string userId);
}
