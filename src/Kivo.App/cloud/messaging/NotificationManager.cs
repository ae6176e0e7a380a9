using System.Collections;
using System.Globalization;
using System.Text;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.messaging;

/// <summary>
/// Listens to push messages from the cloud-ready event on and turns a message's data key "tab"
/// into a deep link for the tab view: <see cref="OnNavigateToTab"/> and the pending
/// <see cref="PendingTab"/>, which carries the link of a message that arrived before the tab view
/// existed (the one that launched the app among them).
/// </summary>
public sealed class NotificationManager : Component
{
    public const string TabDataKey = "tab";

    public FirebaseInitSO? firebaseInitSo;
    public VoidEventChannelSO? requestNotificationPermissionSO;

    /// <summary>Stores the push token under the user who signed in; none stores nothing.</summary>
    public SetNotificationToken? setNotificationToken;

    static readonly RunEvent<string> NavigateToTabEvent = new();

    CloudMessaging? messaging;

    /// <summary>Raised with the requested tab name in lower case.</summary>
    public static event Action<string>? OnNavigateToTab { add => NavigateToTabEvent.Add(value); remove => NavigateToTabEvent.Remove(value); }

    /// <summary>The last requested tab that nobody has consumed yet; none at start.</summary>
    public static string? PendingTab
    {
        get => AppRun.Current.PendingTab;
        set => AppRun.Current.PendingTab = value;
    }

    public static void ConsumePendingTab() => AppRun.Current.PendingTab = null;

    protected override void OnCreated()
    {
        if (firebaseInitSo != null) firebaseInitSo.OnFirebaseDependencyChecked += SubscribeToFirebaseMessaging;
        Authenticator.UserSignedInWithID += SetTokenOnFirestore;
        if (requestNotificationPermissionSO != null) requestNotificationPermissionSO.OnEventRaised += RequestNotificationPermission;
    }

    protected override void OnDestroyed()
    {
        if (firebaseInitSo != null) firebaseInitSo.OnFirebaseDependencyChecked -= SubscribeToFirebaseMessaging;
        Authenticator.UserSignedInWithID -= SetTokenOnFirestore;
        if (requestNotificationPermissionSO != null) requestNotificationPermissionSO.OnEventRaised -= RequestNotificationPermission;
        UnsubscribeToFirebaseMessaging();
    }

    public void SubscribeToFirebaseMessaging()
    {
        if (messaging != null) return;
        messaging = AppRun.Current.Cloud?.Messaging;
        if (messaging == null) return;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
    }

    public void UnsubscribeToFirebaseMessaging()
    {
        if (messaging == null) return;
        messaging.TokenReceived -= OnTokenReceived;
        messaging.MessageReceived -= OnMessageReceived;
        messaging = null;
    }

    // The registration token is a credential of this device: it is never written to the log.
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs messageReceived)
    {
        var message = messageReceived.Message;
        Log.Info("[FCM] Notification title: " + message.Notification?.Title);
        Log.Info("[FCM] Notification body: " + message.Notification?.Body);

        var data = message.Data;
        if (data is { Count: > 0 })
        {
            var payload = new StringBuilder("[FCM] Data payload:\n");
            foreach (var (key, value) in data) payload.Append("  \"").Append(key).Append("\" : \"").Append(value).Append("\"\n");
            Log.Info(payload.ToString());
        }
        else
        {
            Log.Info("[FCM] Data payload: (empty)");
        }

        // With the notifications switch off the owner asked for no pushes: nothing is shown or opened.
        if (!NotificationTokenStore.NotificationsEnabled)
        {
            Log.Info("[FCM] Notifications are switched off; the message is not shown.");
            return;
        }
        if (data == null || !data.TryGetValue(TabDataKey, out var tab) || tab == null) return;
        Log.Info("[FCM] Deep-link tab: " + tab);
        var pending = PendingTab = tab.ToLower(CultureInfo.InvariantCulture);
        NavigateToTabEvent.Invoke(pending);
    }

    /// <summary>
    /// Bound to the sign-in of a user: this device's push token goes under the user
    /// (users/{uid}/metadata/fcmToken), so a message can be addressed to the devices of a user;
    /// while the notifications switch is off it is removed instead.
    /// </summary>
    public void SetTokenOnFirestore(string userId)
    {
        if (!NotificationTokenStore.NotificationsEnabled)
        {
            _ = NotificationTokenStore.RemoveAsync();
            return;
        }
        if (setNotificationToken is { IsDestroyed: false } setter) _ = setter.SetTokenOnFirestore(userId);
    }

    /// <summary>The desktop's app icon carries no count of unread messages: there is nothing to reset.</summary>
    public void ResetNotificationBadgeIOS()
    {
    }

    /// <summary>The desktop asks for no permission to show notifications.</summary>
    public void RequestNotificationPermission() => StartRoutine(RequestPermission());

    static IEnumerator RequestPermission()
    {
        yield break;
    }
}
