using System.Collections;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// Anonymous sign-in, bound to a button; with <see cref="signInWhenCloudReady"/> it also signs in
/// by itself once the cloud is ready and nobody is signed in, and a sign-in that fails there is
/// tried again after a growing pause (2, 4, 8 ... up to 60 real seconds) until it goes through. A
/// successful sign-in ends here: the navigator follows Authentication's report. A press while a
/// sign-in runs is ignored, and nothing that goes wrong leaves the button's handler: it is logged
/// and the overlay is hidden.
/// </summary>
public sealed class AnonymousAuth : Component
{
    public LoadingRequesterSO? loadingRequesterSO;
    public FirebaseInitSO? firebaseInitSO;
    public bool signInWhenCloudReady;

    /// <summary>Real seconds before the first new try; each failure doubles it, up to <see cref="maxRetrySeconds"/>.</summary>
    public float firstRetrySeconds = 2f;
    public float maxRetrySeconds = 60f;

    int failures;
    int attempt;
    bool signingIn;

    /// <summary>Why the last sign-in failed; null once one went through (or before any failed).</summary>
    public Exception? LastFailure { get; private set; }

    /// <summary>True while a sign-in of the start is waiting for its next try.</summary>
    public bool IsRetrying { get; private set; }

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

    /// <summary>Tries the start's sign-in again now instead of after the pause (the start-up screen's retry).</summary>
    public void RetryNow()
    {
        if (IsDestroyed || signingIn || !signInWhenCloudReady || firebaseInitSO is not { IsReady: true }) return;
        attempt++; // the pause under way no longer counts
        IsRetrying = false;
        SignInIfNobodyIs();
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
                failures = 0;
                LastFailure = null;
                Log.Info("Firebase auth completed | User ID: " + result.User.UserId);
            }
            catch (OperationCanceledException)
            {
                Log.Error("SignInAnonymouslyAsync was canceled.");
                loadingRequesterSO?.StopLoading();
            }
            catch (Exception ex)
            {
                LastFailure = ex;
                loadingRequesterSO?.StopLoading();
                if (signInWhenCloudReady && !IsDestroyed) RetryLater(ex);
                else Log.Error("SignInAnonymouslyAsync encountered an error: " + ex);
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

    // A service that is offline now may be back in a moment: try again, each time a little later.
    void RetryLater(Exception failure)
    {
        var pause = Math.Min(maxRetrySeconds, firstRetrySeconds * MathF.Pow(2, Math.Min(failures, 16)));
        failures++;
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Sign-in failed ({failure.Message}); trying again in {pause:0.#} s."));
        IsRetrying = true;
        StartRoutine(After(pause, ++attempt));
    }

    IEnumerator After(float seconds, int scheduled)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (scheduled != attempt || IsDestroyed) yield break;
        IsRetrying = false;
        SignInIfNobodyIs();
    }
}
