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

    /// <summary>The app's OAuth web client id, which the ID token is asked for.</summary>
    public string webClientId = "";

    /// <summary>
    /// Told the onboarding string key of why a started sign-in failed (see <see cref="FailureKey"/>), so the
    /// screen can say so instead of returning to itself without a word.
    /// </summary>
    public Action<string>? reportFailure;

    /// <summary>Asks which account signs in; handed to the provider before every sign-in.</summary>
    public Func<CancellationToken, Task<LocalAccount?>>? accountChooser;

    /// <summary>How a link to Google ended.</summary>
    public enum LinkOutcome
    {
        /// <summary>The account is linked: it keeps its id and every document, and is no longer a guest.</summary>
        Linked,
        /// <summary>The owner closed Google's chooser, or another request was running.</summary>
        Cancelled,
        /// <summary>That Google account already belongs to another account of the app.</summary>
        InUse,
        /// <summary>Google or the cloud could not be reached, or refused.</summary>
        Failed,
    }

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

    public void LinkWithGoogle() => _ = LinkWithGoogleAsync();

    /// <summary>Links the signed-in account to Google and answers how it ended; a press while a request runs is ignored.</summary>
    public Task<LinkOutcome> LinkWithGoogleAsync()
    {
        if (busy) return Task.FromResult(LinkOutcome.Cancelled);
        busy = true;
        return Link();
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
                reportFailure?.Invoke(FailureKey(ex));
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
                reportFailure?.Invoke(FailureKey(ex));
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

    /// <summary>
    /// The onboarding string key that says why a sign-in failed: no connection, a busy service, a full
    /// disk, or (when the cause is not known) that it did not work.
    /// </summary>
    public static string FailureKey(Exception failure)
    {
        for (var ex = failure; ex is not null; ex = ex.InnerException)
        {
            switch (ex)
            {
                case GoogleSignInException { Status: GoogleSignInStatusCode.NetworkError or GoogleSignInStatusCode.Timeout }:
                    return "error_signin_offline";
                case CloudException { ErrorCode: CloudErrorCode.ResourceExhausted }:
                    return "error_signin_space";
                case IOException io when IsDiskFull(io):
                    return "error_signin_space";
                case CloudException { ErrorCode: CloudErrorCode.Unavailable } busy when busy.InnerException is not null:
                    return "error_signin_busy"; // a store that holds a lock answers unavailable with its own error inside
                case CloudException { ErrorCode: CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded }:
                    return "error_signin_offline";
                case CloudException { ErrorCode: CloudErrorCode.Aborted }:
                    return "error_signin_busy";
            }
        }
        return "error_signin_failed";
    }

    /// <summary>ENOSPC or a quota on Linux, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    static bool IsDiskFull(IOException ex) => ex.HResult is 28 or 122 || (ex.HResult & 0xFFFF) is 0x70 or 0x27;

    async Task<LinkOutcome> Link()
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
                return LinkOutcome.Cancelled;
            }
            catch (Exception ex)
            {
                Log.Error("Google sign-in encountered an error: " + ex);
                loadingRequesterSO?.StopLoading();
                return LinkOutcome.Failed;
            }

            LinkOutcome outcome;
            try
            {
                if (cloud!.Auth.CurrentUser is not { } current) throw new CloudException(CloudErrorCode.NoSignedInUser, "Nobody is signed in to link.");
                var linked = await current.LinkWithCredentialAsync(GoogleAuthProvider.GetCredential(user.IdToken, null));
                Log.Info(SignedInLine(linked.User));
                outcome = LinkOutcome.Linked;
            }
            catch (OperationCanceledException)
            {
                Log.Error("LinkWithCredentialAsync was canceled.");
                outcome = LinkOutcome.Cancelled;
            }
            catch (Exception ex)
            {
                Log.Error("LinkWithCredentialAsync encountered an error: " + ex);
                outcome = (ex.GetBaseException() as CloudException)?.ErrorCode == CloudErrorCode.CredentialAlreadyInUse ? LinkOutcome.InUse : LinkOutcome.Failed;
            }
            loadingRequesterSO?.StopLoading();
            return outcome;
        }
        finally
        {
            busy = false;
        }
    }

    internal static string SignedInLine(CloudUser user) =>
        string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0}, id: {1}, photo: {2}", user.DisplayName, user.UserId, user.PhotoUrl);
}
