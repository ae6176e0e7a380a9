using Kivo.App.cloud.data;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.messaging;

/// <summary>
/// This device's push registration token under the signed-in user (users/{uid}/metadata/fcmToken),
/// kept as the notifications switch says: written while it is on, removed while it is off. The
/// token is a credential of the device and is never logged.
/// </summary>
public static class NotificationTokenStore
{
    /// <summary>The notifications switch (absent is on).</summary>
    public static bool NotificationsEnabled => Prefs.GetInt(ToggleType.Notifications.PlayerPrefsKey(), 1) == 1;

    /// <summary>Writes or removes the token as the switch stands; true when the cloud now says what the switch says.</summary>
    public static Task<bool> ApplyAsync() => NotificationsEnabled ? StoreAsync() : RemoveAsync();

    /// <summary>Writes the token for the user signed in at that moment; true when stored.</summary>
    public static async Task<bool> StoreAsync()
    {
        if (await TokenAsync() is not { } token) return false;
        if (SignedInUser() is not { } uid) return false;
        var metadata = new TokenMetadata { token = token, updatedAt = CloudTimestamp.GetCurrentTimestamp() };
        return await FirestoreClient.SetDocumentTask(Endpoint.NotificationToken(uid), metadata);
    }

    /// <summary>
    /// Removes the token of this device from the signed-in user; a token another device of the
    /// user wrote since stays. True when no token of this device is left.
    /// </summary>
    public static async Task<bool> RemoveAsync()
    {
        if (await TokenAsync() is not { } token) return false;
        if (SignedInUser() is not { } uid) return false;
        var reference = Endpoint.NotificationToken(uid);
        try
        {
            var stored = await reference.GetSnapshotAsync();
            if (!stored.Exists || stored.ConvertTo<TokenMetadata>()?.token != token) return true;
            await reference.DeleteAsync();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[NotificationTokenStore] The token could not be removed: " + (ex is CloudException cloud ? cloud.ErrorCode.ToString() : ex.Message));
            return false;
        }
    }

    static async Task<string?> TokenAsync()
    {
        try
        {
            return await AppRun.Current.ConnectedCloud.Messaging.GetTokenAsync();
        }
        catch (Exception ex)
        {
            Log.Warning("[SetNotificationToken] No registration token: " + ex.Message);
            return null;
        }
    }

    static string? SignedInUser()
    {
        if (AppRun.Current.Cloud?.Auth.CurrentUser?.UserId is { Length: > 0 } uid) return uid;
        Log.Warning("[SetNotificationToken] Nobody is signed in; the token is not stored.");
        return null;
    }
}
