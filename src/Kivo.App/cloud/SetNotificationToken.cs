using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud;

/// <summary>Stores this device's push registration token under the signed-in user when invoked.</summary>
public sealed class SetNotificationToken : Component
{
    /// <summary>
    /// Writes users/{uid}/metadata/fcmToken for the user signed in at that moment; true when stored.
    /// Without a token or a signed-in user nothing is written, and the reason is logged.
    /// </summary>
    public async Task<bool> SetTokenOnFirestore(string userId)
    {
        string token;
        try
        {
            token = await AppRun.Current.ConnectedCloud.Messaging.GetTokenAsync();
        }
        catch (Exception ex)
        {
            Log.Warning("[SetNotificationToken] No registration token: " + ex.Message);
            return false;
        }
        if (AppRun.Current.ConnectedCloud.Auth.CurrentUser?.UserId is not { } uid)
        {
            Log.Warning("[SetNotificationToken] Nobody is signed in; the token is not stored.");
            return false;
        }
        var metadata = new TokenMetadata { token = token, updatedAt = CloudTimestamp.GetCurrentTimestamp() };
        return await FirestoreClient.SetDocumentTask(Endpoint.NotificationToken(uid), metadata);
    }
}
