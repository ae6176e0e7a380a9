/*
 * Signs in a local account and returns it through a task, with an ID token signed by the back
 * end's key. Both entry points call Start, which checks the configuration at once and hands the
 * rest to the dispatcher together with the caller's synchronization context. The task then ends
 * with a user, a cancellation or an exception. The account store accepts the token only if its
 * audience, the web client id, equals the Google client id in the back end's settings.
 */
using System.Text.Json.Nodes;

namespace Kivo.Services.Cloud;

/// <summary>
/// Google sign-in on the desktop: it vouches for a local account (the desktop user's, or the
/// one its chooser answers) with a signed ID token meant for the configured web client id,
/// which the back end verifies.
/// </summary>
public sealed class LocalGoogleSignIn
{
    readonly CloudApp app;

    internal LocalGoogleSignIn(CloudApp app)
    {
        this.app = app;
        Account = LocalAccount.ForDesktopUser("google");
    }

    /// <summary>The configuration of this app's sign-ins, set by the app before each sign-in; none asks for the cloud's own client.</summary>
    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The account offered when no chooser is set.</summary>
    public LocalAccount Account { get; set; }

    /// <summary>Asks which account signs in (a desktop dialog); null cancels the sign-in.</summary>
    public Func<CancellationToken, Task<LocalAccount?>>? AccountChooser { get; set; }

    public Task<GoogleSignInUser> SignIn() => Start(interactive: true);

    /// <summary>
    /// Uses Account directly, even when a chooser is set.
    /// </summary>
    public Task<GoogleSignInUser> SignInSilently() => Start(interactive: false);

    /// <summary>
    /// This class keeps nothing of a finished sign-in, so there is no state to clear.
    /// </summary>
    public void SignOut() { }

    Task<GoogleSignInUser> Start(bool interactive)
    {
        // The fallback names the back end's own client id, which is the audience the account store
        // expects.
        var configuration = Configuration ?? new GoogleSignInConfiguration { WebClientId = app.Backend.Settings.GoogleClientId, RequestIdToken = true, RequestEmail = true };
        // Start is not async, so this is thrown by the call itself and not through the returned
        // task.
        if (configuration.RequestIdToken && string.IsNullOrEmpty(configuration.WebClientId))
            throw new GoogleSignInException(GoogleSignInStatusCode.DeveloperError, "An ID token was requested without a web client id.");

        // Captured on the caller's thread, because Run may start later, when Current could be a
        // different context.
        var context = SynchronizationContext.Current;
        var fault = app.Faults.Snapshot(CloudService.GoogleSignIn);
        var source = new TaskCompletionSource<GoogleSignInUser>();

        async void Run()
        {
            try
            {
                if (fault.Offline) throw new GoogleSignInException(GoogleSignInStatusCode.NetworkError, "A network error occurred.");
                if (fault.Refuse is { } code)
                {
                    // Joins the path of a dismissed chooser, so both end as a cancelled task and
                    // not as a failed one.
                    if (code == CloudErrorCode.Cancelled) throw new OperationCanceledException();
                    throw new GoogleSignInException(GoogleSignInStatusCode.Error, fault.Message ?? $"Google sign-in refused: {code}.");
                }
                var account = interactive && AccountChooser is { } chooser ? await chooser(CancellationToken.None) : Account;
                if (account is null) throw new OperationCanceledException();
                source.TrySetResult(Issue(account, configuration));
            }
            catch (OperationCanceledException)
            {
                // Also reached when the chooser itself throws OperationCanceledException.
                source.TrySetCanceled();
            }
            catch (Exception ex)
            {
                source.TrySetException(ex);
            }
        }

        // The delay is passed on in seconds, so 1500 ms becomes 1.5; both routes receive the
        // captured context.
        if (fault.LatencyMilliseconds > 0) app.Dispatcher.After(fault.LatencyMilliseconds / 1000.0, context, Run);
        else CloudDispatcher.Post(context, Run);
        return source.Task;
    }

    GoogleSignInUser Issue(LocalAccount account, GoogleSignInConfiguration configuration)
    {
        var settings = app.Backend.Settings;
        string? idToken = null;
        // When no token is requested, the user is returned with a null one, and a credential built
        // from it reports itself as not valid.
        if (configuration.RequestIdToken)
        {
            var now = app.Backend.Now.ToUnixTimeSeconds();
            var claims = new JsonObject
            {
                ["iss"] = settings.GoogleIssuer,
                ["aud"] = configuration.WebClientId,
                ["sub"] = account.Subject,
                ["iat"] = now,
                ["exp"] = now + settings.ProviderTokenLifetimeSeconds,
            };
            // Absent values are left out instead of being written as null. The account store fills
            // a new account from these claims and not from the returned user, so a claim omitted
            // here stays empty there.
            if (configuration.RequestEmail && account.Email is not null) claims["email"] = account.Email;
            if (configuration.RequestProfile && account.DisplayName is not null) claims["name"] = account.DisplayName;
            if (configuration.RequestProfile && account.PhotoUrl is not null) claims["picture"] = account.PhotoUrl;
            idToken = SignedToken.Issue(settings.SigningKeyBytes, claims);
        }
        // A missing or unparsable photo address gives a null image, since TryCreate reports
        // failure instead of throwing.
        return new GoogleSignInUser(account.Subject, configuration.RequestEmail ? account.Email : null, account.DisplayName,
            Uri.TryCreate(account.PhotoUrl, UriKind.Absolute, out var photo) ? photo : null, idToken,
            configuration.RequestAuthCode ? SignedToken.RandomId(32) : null);
    }
}
