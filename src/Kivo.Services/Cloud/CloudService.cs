namespace Kivo.Services.Cloud;

/// <summary>The services whose faults can be injected separately.</summary>
public enum CloudService
{
    App,
    Auth,
    Firestore,
    Storage,
    RemoteConfig,
    Messaging,
    Analytics,
    CrashReports,
    GoogleSignIn,
    AppleSignIn,
    InAppReview,
}
