using Kivo.App.cloud.auth;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.analytics;

/// <summary>Gives the crash reporter the id of the user who signed in.</summary>
public sealed class SetCrashlytics : Component
{
    protected override void OnCreated() => Authenticator.UserSignedInWithID += SetCrashlyticsId;
    protected override void OnDestroyed() => Authenticator.UserSignedInWithID -= SetCrashlyticsId;

    void SetCrashlyticsId(string userId) => AppRun.Current.Cloud?.CrashReports.SetUserId(userId);
}
