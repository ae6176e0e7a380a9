using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud;

/// <summary>
/// Anonymous sign-in, bound to a button; with <see cref="signInWhenCloudReady"/> it also signs in
/// by itself once the cloud is ready and nobody is signed in. A successful sign-in ends here: the
/// navigator follows Authentication's report.
/// </summary>
public sealed class AnonymousAuth : Component
{
    public LoadingRequesterSO? loadingRequesterSO;
    public FirebaseInitSO? firebaseInitSO;
    public bool signInWhenCloudReady;

    protected override void OnCreated()
    {
        if (firebaseInitSO is null || !signInWhenCloudReady) return;
        if (firebaseInitSO.IsReady) SignInIfNobodyIs();
        else firebaseInitSO.OnFirebaseDependencyChecked += SignInIfNobodyIs;
    }

    protected override void OnDestroyed()
    {
        if (firebaseInitSO is not null) firebaseInitSO.OnFirebaseDependencyChecked -= SignInIfNobodyIs;
    }

    void SignInIfNobodyIs()
    {
        if (IsDestroyed) return;
        if (AppRun.Current.Cloud?.Auth.CurrentUser is null) ButtonSingIn();
    }

    public void ButtonSingIn() => _ = SignInAnonymously();

    async Task SignInAnonymously()
    {
        loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
        var auth = AppRun.Current.Cloud?.Auth;
        if (auth is null)
        {
            Log.Error("Firebase Authentication not initialized _auth is null. Please check your Firebase configuration.");
            loadingRequesterSO?.StopLoading();
            return;
        }
        if (auth.CurrentUser is not null)
        {
            loadingRequesterSO?.StopLoading();
            return;
        }
        try
        {
            var result = await auth.SignInAnonymouslyAsync();
            Log.Info("Firebase auth completed | User ID: " + result.User.UserId);
        }
        catch (OperationCanceledException)
        {
            Log.Error("SignInAnonymouslyAsync was canceled.");
            loadingRequesterSO?.StopLoading();
        }
        catch (Exception ex)
        {
            Log.Error("SignInAnonymouslyAsync encountered an error: " + ex);
            loadingRequesterSO?.StopLoading();
        }
    }
}
