using Kivo.Engine.Core;

namespace Kivo.App.cloud.messaging;

/// <summary>Stores this device's push registration token under the signed-in user when invoked.</summary>
public sealed class SetNotificationToken : Component
{
    /// <summary>
    /// Writes users/{uid}/metadata/fcmToken for the user signed in at that moment; true when stored.
    /// Without a token or a signed-in user nothing is written, and the reason is logged.
    /// </summary>
    public Task<bool> SetTokenOnFirestore(string userId) => NotificationTokenStore.StoreAsync();
}
