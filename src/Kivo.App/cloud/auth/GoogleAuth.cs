using System.Globalization;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// Sign-in with Google, and linking the signed-in account to Google. On the desktop the local
/// Google provider asks the owner which account signs in (<see cref="accountChooser"/>) and answers
/// a signed ID token that the cloud verifies. A press while a request runs is ignored.
/// </summary>
public sealed class GoogleAuth : Component
{
    public LoadingRequesterSO? loadingRequesterSO;

    /// <summary>Shown when Google sign-in cannot be started.</summary>
    public Node? screenSomethingWentWrong;

    /// <summary>Told why a sign-in that was started did not go through (a cancel by the owner is no failure).</summary>
    public Action<SignInFailure>? signInFailed;

    /// <summary>The app's OAuth web client id, which the ID token is asked for.</summary>
    public string webClientId = "";

    /// <summary>Asks which account signs in; handed to the provider before every sign-in.</summary>
    public Func<CancellationToken, Task<LocalAccount?>>? accountChooser;

    GoogleSignInConfiguration? configuration;
    bool busy;

    public bool IsBusy => busy;

    protected override void OnCreated()
    {
        configuration ??= new GoogleSignInConfiguration
        {
            RequestIdToken = true,
            ForceTokenRefresh = true,
            WebClientId = webClientId,
            UseGameSignIn = false,
            RequestAuthCode = false,
            RequestEmail = true,
        };
    }

    protected override void OnDestroyed()
    {
        if (AppRun.Current.Cloud?.GoogleSignIn is { } provider && provider.AccountChooser == accountChooser) provider.AccountChooser = null;
    }

    public void SingInWithGoogle()
    {
        if (busy) return;
        busy = true;
        _ = SignIn();
    }

    public void LinkWithGoogle()
    {
        if (busy) return;
        busy = true;
        _ = Link();
    }

    /// <summary>Hands the configuration and the chooser to the provider and starts its sign-in; throws when it cannot start.</summary>
    Task<GoogleSignInUser> StartGoogle(CloudApp? cloud)
    {
        if (cloud is null) throw new InvalidOperationException("The cloud is not available; Google sign-in cannot start.");
        var provider = cloud.GoogleSignIn;
        provider.Configuration = configuration;
        if (accountChooser is not null) provider.AccountChooser = accountChooser;
        return provider.SignIn();
    }

    async Task SignIn()
    {
        var cloud = AppRun.Current.Cloud;
        try
        {
            loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
            Task<GoogleSignInUser> google;
            try
            {
                google = StartGoogle(cloud);
            }
            catch (Exception ex)
            {
                screenSomethingWentWrong?.SetActive(true);
                cloud?.CrashReports.LogException(ex);
                Log.Error("SingInWithGoogle: error on try to sign in: " + ex);
                loadingRequesterSO?.StopLoading();
                return;
            }

            GoogleSignInUser user;
            try
            {
                user = await google;
            }
            catch (OperationCanceledException)
            {
                Log.Info("SingInWithGoogle canceled");
                loadingRequesterSO?.StopLoading();
                return;
            }
            catch (Exception ex)
            {
                if ((ex.GetBaseException() as GoogleSignInException ?? ex.InnerException as GoogleSignInException) is { } failure)
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "SingInWithGoogle failed — status: {0} ({1})", failure.Status, (int)failure.Status));
                else
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "SingInWithGoogle failed — {0}", ex));
                loadingRequesterSO?.StopLoading();
                signInFailed?.Invoke(SignInFailures.Of(ex));
                return;
            }

            CloudUser signedIn;
            try
            {
                signedIn = await cloud!.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(user.IdToken, null));
            }
            catch (OperationCanceledException)
            {
                Log.Info("SingInWithGoogle SignInWithCredentialAsync canceled");
                loadingRequesterSO?.StopLoading();
                return;
            }
            catch (Exception ex)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "SingInWithGoogle SignInWithCredentialAsync faulted {0}", ex));
                cloud?.CrashReports.LogException(ex);
                loadingRequesterSO?.StopLoading();
                signInFailed?.Invoke(SignInFailures.Of(ex));
                return;
            }
            // The overlay stays: the navigator takes over from Authentication's report.
            Log.Info(SignedInLine(signedIn));
        }
        finally
        {
            busy = false;
        }
    }

    async Task Link()
    {
        var cloud = AppRun.Current.Cloud;
        try
        {
            loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
            GoogleSignInUser user;
            try
            {
                user = await StartGoogle(cloud);
            }
            catch (OperationCanceledException)
            {
                Log.Error("Google sign-in canceled.");
                loadingRequesterSO?.StopLoading();
                return;
            }
            catch (Exception ex)
            {
                Log.Error("Google sign-in encountered an error: " + ex);
                loadingRequesterSO?.StopLoading();
                return;
            }

            try
            {
                if (cloud!.Auth.CurrentUser is not { } current) throw new CloudException(CloudErrorCode.NoSignedInUser, "Nobody is signed in to link.");
                var linked = await current.LinkWithCredentialAsync(GoogleAuthProvider.GetCredential(user.IdToken, null));
                Log.Info(SignedInLine(linked.User));
            }
            catch (OperationCanceledException)
            {
                Log.Error("LinkWithCredentialAsync was canceled.");
            }
            catch (Exception ex)
            {
                Log.Error("LinkWithCredentialAsync encountered an error: " + ex);
            }
            loadingRequesterSO?.StopLoading();
        }
        finally
        {
            busy = false;
        }
    }

    internal static string SignedInLine(CloudUser user) =>
        string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0}, id: {1}, photo: {2}", user.DisplayName, user.UserId, user.PhotoUrl);
}
