using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud;

/// <summary>
/// Anonymous sign-in, bound to a button; with <see cref="signInWhenCloudReady"/> it also signs in
/// by itself once the cloud is ready and nobody is signed in. A successful sign-in ends here: the
/// navigator follows Authentication's report. A press while a sign-in runs is ignored, and nothing
/// that goes wrong leaves the button's handler: it is logged and the overlay is hidden.
/// </summary>
public sealed class AnonymousAuth : Component
{
    public LoadingRequesterSO? loadingRequesterSO;
    public FirebaseInitSO? firebaseInitSO;
    public bool signInWhenCloudReady;

    bool signingIn;

    /// <summary>True from a press until its sign-in has answered.</summary>
    public bool IsSigningIn => signingIn;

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

    public void ButtonSingIn()
    {
        if (signingIn) return;
        signingIn = true;
        _ = SignInAnonymously();
    }

    async Task SignInAnonymously()
    {
        try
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
        catch (Exception ex)
        {
            // An error while starting (a listener of the overlay, a cloud that went away) stays here.
            Log.Error("SignInAnonymously: the sign-in could not be started: " + ex);
            loadingRequesterSO?.StopLoading();
        }
        finally
        {
            signingIn = false;
        }
    }
}
