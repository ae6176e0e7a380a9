using Kivo.App.cloud.analytics;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.config;
using Kivo.App.cloud.messaging;
using Kivo.App.shell.loading;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;

namespace Kivo.App.cloud.wiring;

/// <summary>The cloud's nodes in the long-lived shell: its start, remote values and push messages, and the sign-in with the start-up navigation.</summary>
public static class ShellCloud
{
    /// <summary>Starts the cloud, then fetches its remote values and takes its push messages.</summary>
    public static FirebaseInit BuildCloud(FirebaseInitSO firebaseInit, ImageLoaderSO imageLoader, VoidEventChannelSO notificationPermissionRequest)
    {
        var cloud = new Node("Firebase");
        var init = cloud.AddComponent<FirebaseInit>();
        init.firebaseInitSO = firebaseInit;
        init.imageLoaderSO = imageLoader;
        cloud.AddComponent<RemoteConfigManager>().firebaseInitSO = firebaseInit;
        var notifications = cloud.AddComponent<NotificationManager>();
        notifications.firebaseInitSo = firebaseInit;
        notifications.requestNotificationPermissionSO = notificationPermissionRequest;
        notifications.setNotificationToken = cloud.AddComponent<SetNotificationToken>();
        return init;
    }

    /// <summary>Signs in once the cloud is ready and opens the first screen; signs out on request.</summary>
    public static Authenticator BuildSignIn(FirebaseInitSO firebaseInit, SceneLoadEventSO sceneLoadEvent, LoadingRequesterSO loadingRequester,
        IAccountData accountData, SignInNoticeSO signInNotice, float profileRetrySeconds, bool signInAnonymouslyAtStart)
    {
        var node = new Node("Authenticator");
        var navigator = node.AddComponent<Authenticator>();
        navigator.firebaseInitSO = firebaseInit;
        navigator.sceneLoadEventSO = sceneLoadEvent;
        navigator.loadingRequesterSO = loadingRequester;
        navigator.accountData = accountData;
        navigator.profileRetrySeconds = profileRetrySeconds;
        navigator.signInNoticeSO = signInNotice;
        node.AddComponent<SetCrashlytics>();
        var signOut = node.AddComponent<SignOut>();
        signOut.accountData = accountData;
        signOut.sceneLoadEventSO = sceneLoadEvent;
        var anonymous = node.AddComponent<AnonymousAuth>();
        anonymous.loadingRequesterSO = loadingRequester;
        anonymous.firebaseInitSO = firebaseInit;
        anonymous.signInWhenCloudReady = signInAnonymouslyAtStart;
        return navigator;
    }
}
