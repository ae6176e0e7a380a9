/*
 * Checks sign-in, linking, sessions and tokens for anonymous, Google and Apple users against a
 * simulated cloud. A provider sign-in first yields an identity token; the test wraps it in a
 * credential and hands it to Auth, which accepts or refuses it. bed.Await and bed.Fails finish a
 * task and give its result or its error, while change events need Scheduler.RunDue. Apple results
 * also need AppleSignIn.Update, which AppleLogin calls while it waits. Tests that depend on the
 * clock pass their own ManualTime to the bed and advance it.
 */
using System.Security.Cryptography;
using System.Text;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class AuthTests
{
    /// <summary>
    /// Gives the SHA-256 of the UTF-8 text as lowercase hex. Apple sign-in receives this hash,
    /// while Auth later receives the raw nonce and has to arrive at the same value.
    /// </summary>
    static string HashedNonce(string raw) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(raw)));

    /// <summary>
    /// Takes the client id from the backend's own settings, so the token is issued for the audience
    /// that the backend accepts.
    /// </summary>
    static GoogleSignInConfiguration GoogleConfiguration(CloudApp app) => new()
    {
        WebClientId = app.Backend.Settings.GoogleClientId, RequestIdToken = true, ForceTokenRefresh = true, RequestEmail = true,
    };

    /// <summary>
    /// Runs an Apple login to its end and returns the credential. It fails the test on an error or
    /// if no callback arrives.
    /// </summary>
    static AppleIdCredential AppleLogin(ManualCloudBed bed, string? hashedNonce)
    {
        AppleCredential? credential = null;
        AppleError? error = null;
        bed.App.AppleSignIn.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, hashedNonce),
            c => credential = c, e => error = e);
        Assert.True(bed.Scheduler.RunUntil(() =>
        {
            // Callbacks are delivered only inside Update, so the wait condition calls it on each
            // check; without it neither variable would ever be set.
            bed.App.AppleSignIn.Update();
            return credential is not null || error is not null;
        }));
        Assert.Null(error);
        return Assert.IsType<AppleIdCredential>(credential);
    }

    [Fact]
    public void A_state_handler_gets_a_first_report_soon_after_it_is_added_and_then_each_change()
    {
        using var bed = new ManualCloudBed();
        var auth = bed.App.Auth;
        var reports = new List<string?>();
        auth.StateChanged += (sender, _) =>
        {
            Assert.Same(auth, sender);
            reports.Add(auth.CurrentUser?.UserId);
        };
        // Subscribing does not call the handler directly; the first report is queued and arrives
        // with RunDue.
        Assert.Empty(reports);
        bed.Scheduler.RunDue();
        Assert.Equal(new string?[] { null }, reports);

        var user = bed.SignInAnonymously();
        // Run after each change, so that sign-in and sign-out are delivered as separate reports.
        bed.Scheduler.RunDue();
        auth.SignOut();
        bed.Scheduler.RunDue();

        // The first null is the initial report with nobody signed in, and the last null is the
        // sign-out.
        Assert.Equal(new[] { null, user.UserId, null }, reports);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public void An_anonymous_user_has_an_id_and_metadata_and_its_session_is_kept_for_the_next_run()
    {
        // The test holds the clock, so it can work out the exact creation time, in Unix
        // milliseconds, that the metadata must show.
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        var user = bed.SignInAnonymously();
        Assert.True(user.IsAnonymous);
        Assert.Equal((ulong)time.Now.ToUnixTimeMilliseconds(), user.Metadata!.CreationTimestamp);
        Assert.Equal(user.Metadata.CreationTimestamp, user.Metadata.LastSignInTimestamp);
        Assert.Same(user, bed.App.Auth.CurrentUser);

        // Restart stands for the next run on the same device, where the stored session brings the
        // user back without a new sign-in.
        var next = bed.Restart();
        Assert.Equal(user.UserId, next.Auth.CurrentUser?.UserId);

        next.Auth.SignOut();
        // The sign-out must be stored too, or the session would come back here. A device never
        // used before starts without a user as well.
        Assert.Null(bed.Restart().Auth.CurrentUser);
        Assert.Null(bed.Open("new-device").Auth.CurrentUser);
    }

    [Fact]
    public void Google_sign_in_issues_a_token_that_signs_in_and_the_same_account_returns_later()
    {
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        var google = bed.App.GoogleSignIn;
        google.Account = new LocalAccount("g-123", "ann@example.org", "Ann", "https://photos.local/ann.png");
        bed.App.GoogleSignIn.Configuration = GoogleConfiguration(bed.App);

        var googleUser = bed.Await(google.SignIn());
        var user = bed.Await(bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(googleUser.IdToken, null)));

        Assert.False(user.IsAnonymous);
        Assert.Equal(("Ann", "ann@example.org", "https://photos.local/ann.png"), (user.DisplayName, user.Email, user.PhotoUrl?.ToString()));
        bed.App.Auth.SignOut();

        // Moves the clock so that the second sign-in gets a later time than the creation. SignIn
        // is called again for a new token, since an old one expires.
        time.Advance(TimeSpan.FromDays(1));
        var again = bed.Await(bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(bed.Await(google.SignIn()).IdToken, null)));
        // The account is recognised by its Google identity, so signing out and returning leads to
        // the same user id.
        Assert.Equal(user.UserId, again.UserId);
        Assert.NotEqual(again.Metadata!.CreationTimestamp, again.Metadata.LastSignInTimestamp);
    }

    /// <summary>
    /// Three tokens each break one condition: a changed character, a foreign client id, and age.
    /// Each must be refused, and no user may be signed in afterwards.
    /// </summary>
    [Fact]
    public void Tokens_are_verified_for_signature_audience_and_expiry()
    {
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        var auth = bed.App.Auth;
        bed.App.GoogleSignIn.Configuration = GoogleConfiguration(bed.App);
        var token = bed.Await(bed.App.GoogleSignIn.SignIn()).IdToken!;

        // Replaces the fourth character from the end and keeps the length. An A becomes B and
        // anything else becomes A, so the result always differs from the real token.
        var tampered = token[..^4] + (token[^4] == 'A' ? "B" : "A") + token[^3..];
        // Signing in under another client id gives a properly issued token that is meant for a
        // different audience.
        bed.App.GoogleSignIn.Configuration = new GoogleSignInConfiguration { WebClientId = "someone-elses-client", RequestIdToken = true };
        var otherAudience = bed.Await(bed.App.GoogleSignIn.SignIn()).IdToken!;

        Assert.Equal(CloudErrorCode.InvalidCredential, bed.Fails(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(tampered, null))).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidCredential, bed.Fails(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(otherAudience, null))).ErrorCode);
        // The clock moves only after the first two checks; otherwise those tokens would be expired
        // as well and their refusal would not show its cause.
        time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(CloudErrorCode.InvalidCredential, bed.Fails(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token, null))).ErrorCode);
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public void Apple_sign_in_needs_the_raw_nonce_whose_hash_the_identity_token_carries()
    {
        using var bed = new ManualCloudBed();
        const string rawNonce = "0123456789abcdefABCDEF-._0123456";
        // Only the hash goes into the login, and the identity token carries it. The raw value
        // stays with the test until the sign-in.
        var credential = AppleLogin(bed, HashedNonce(rawNonce));
        var identityToken = Encoding.UTF8.GetString(credential.IdentityToken);
        var code = Encoding.UTF8.GetString(credential.AuthorizationCode);

        // The wrong nonce is tried first with the same token and code. The next call succeeds, so
        // a failed attempt does not use the token up.
        var wrong = bed.Fails(bed.App.Auth.SignInWithCredentialAsync(OAuthProvider.GetCredential(OAuthProvider.AppleProviderId, identityToken, "another-nonce", code)));
        var user = bed.Await(bed.App.Auth.SignInWithCredentialAsync(OAuthProvider.GetCredential(OAuthProvider.AppleProviderId, identityToken, rawNonce, code)));

        Assert.Equal(CloudErrorCode.InvalidCredential, wrong.ErrorCode);
        Assert.Equal(bed.App.AppleSignIn.Account.Email, user.Email);
        Assert.Contains(OAuthProvider.AppleProviderId, user.Providers);
    }

    [Fact]
    public void An_apple_identity_token_and_its_nonce_sign_in_once_on_any_device()
    {
        using var bed = new ManualCloudBed();
        const string rawNonce = "a-nonce-for-one-sign-in-only-0001";
        var credential = AppleLogin(bed, HashedNonce(rawNonce));
        // Builds a new credential object on each call, so a refusal below is due to the token and
        // nonce inside and not to a reused object.
        CloudCredential Replay() => OAuthProvider.GetCredential(OAuthProvider.AppleProviderId,
            Encoding.UTF8.GetString(credential.IdentityToken), rawNonce, Encoding.UTF8.GetString(credential.AuthorizationCode));
        var user = bed.Await(bed.App.Auth.SignInWithCredentialAsync(Replay()));
        bed.App.Auth.SignOut();
        var other = bed.Open("other-device");

        Assert.Equal(CloudErrorCode.InvalidCredential, bed.Fails(bed.App.Auth.SignInWithCredentialAsync(Replay())).ErrorCode);
        // The use is remembered by the cloud and not by the device: a device that never saw this
        // token refuses it too.
        Assert.Equal(CloudErrorCode.InvalidCredential, bed.Fails(other.Auth.SignInWithCredentialAsync(Replay())).ErrorCode);
        Assert.Null(other.Auth.CurrentUser);

        const string nextNonce = "a-fresh-nonce-for-the-next-sign-in";
        // A new login with a new nonce works and leads to the same user, so only the used token is
        // blocked, not the account.
        var fresh = AppleLogin(bed, HashedNonce(nextNonce));
        var again = bed.Await(bed.App.Auth.SignInWithCredentialAsync(OAuthProvider.GetCredential(OAuthProvider.AppleProviderId,
            Encoding.UTF8.GetString(fresh.IdentityToken), nextNonce, Encoding.UTF8.GetString(fresh.AuthorizationCode))));
        Assert.Equal(user.UserId, again.UserId);
    }

    [Fact]
    public void Apple_results_arrive_only_through_the_per_frame_update_and_a_dismissed_dialog_is_an_error()
    {
        using var bed = new ManualCloudBed();
        var apple = bed.App.AppleSignIn;
        // A chooser that returns null plays the user dismissing the dialog.
        apple.AccountChooser = _ => Task.FromResult<LocalAccount?>(null);
        AppleError? error = null;

        apple.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeEmail, "nonce"), _ => { }, e => error = e);
        // Lets time pass without calling Update. The error must still be null here, which shows
        // that the scheduler alone does not deliver Apple results.
        bed.Scheduler.Advance(TimeSpan.FromSeconds(0.05));
        Assert.Null(error);
        apple.Update();

        Assert.Equal(AppleErrorCode.Canceled, error?.Code);
    }

    /// <summary>
    /// Linking upgrades the anonymous user in place: same id, same object and no StateChanged, but
    /// now with the Google profile.
    /// </summary>
    [Fact]
    public void Linking_an_anonymous_account_keeps_its_id_and_user_object()
    {
        using var bed = new ManualCloudBed();
        var stateReports = 0;
        bed.App.Auth.StateChanged += (_, _) => stateReports++;
        var user = bed.SignInAnonymously();
        bed.Scheduler.RunDue();
        // Taken after RunDue, so the initial report and the sign-in report are already counted and
        // only reports caused by the link could add to it.
        var reportsBefore = stateReports;
        bed.App.GoogleSignIn.Configuration = GoogleConfiguration(bed.App);
        var credential = GoogleAuthProvider.GetCredential(bed.Await(bed.App.GoogleSignIn.SignIn()).IdToken, null);

        var linked = bed.Await(user.LinkWithCredentialAsync(credential)).User;
        bed.Scheduler.RunDue();

        Assert.Same(user, linked);
        Assert.Same(user, bed.App.Auth.CurrentUser);
        Assert.False(user.IsAnonymous);
        Assert.Equal(bed.App.GoogleSignIn.Account.DisplayName, user.DisplayName);
        Assert.Equal(reportsBefore, stateReports);

        // Signing in with Google on another device must reach the linked user, so the link is held
        // by the cloud and not only by the first device.
        var elsewhere = bed.Open("second-device");
        Assert.Equal(user.UserId, bed.Await(elsewhere.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(bed.Await(bed.App.GoogleSignIn.SignIn()).IdToken, null))).UserId);
    }

    [Fact]
    public void A_credential_of_another_account_cannot_be_linked()
    {
        using var bed = new ManualCloudBed();
        bed.App.GoogleSignIn.Configuration = GoogleConfiguration(bed.App);
        var first = bed.Open("first-device");
        first.GoogleSignIn.Configuration = GoogleConfiguration(first);
        // This sign-in creates a user for the Google account. The other device uses the same
        // default account, so its credential already belongs to someone.
        bed.Await(first.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(bed.Await(first.GoogleSignIn.SignIn()).IdToken, null)));

        var anonymous = bed.SignInAnonymously();
        var error = bed.Fails(anonymous.LinkWithCredentialAsync(GoogleAuthProvider.GetCredential(bed.Await(bed.App.GoogleSignIn.SignIn()).IdToken, null)));

        Assert.Equal(CloudErrorCode.CredentialAlreadyInUse, error.ErrorCode);
        // The failed link leaves the user anonymous, so it can go on being used as before.
        Assert.True(anonymous.IsAnonymous);
    }

    [Fact]
    public void The_id_token_is_refreshed_after_it_expires_and_requests_keep_working()
    {
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        var user = bed.SignInAnonymously();
        var tokenReports = 0;
        bed.App.Auth.IdTokenChanged += (_, _) => tokenReports++;
        var first = bed.Await(user.TokenAsync(false));
        bed.Scheduler.RunDue();
        // The baseline is taken after RunDue, so reports from adding the handler and from the
        // first token are left out of the count.
        var before = tokenReports;

        time.Advance(TimeSpan.FromHours(3));
        // Three hours on, the first token has expired. The write still succeeds, because the token
        // is renewed along the way without the caller asking.
        bed.Await(bed.App.Firestore.Document($"users/{user.UserId}").SetAsync(new Dictionary<string, object?> { ["x"] = 1 }));
        bed.Scheduler.RunDue();

        Assert.NotEqual(first, bed.Await(user.TokenAsync(false)));
        // Exactly one more report, although both the write and TokenAsync(false) ran after the
        // expiry: the renewed token is reused.
        Assert.Equal(before + 1, tokenReports);
    }

    [Fact]
    public void Google_sign_in_faults_surface_as_status_codes_and_cancellation()
    {
        using var bed = new ManualCloudBed();
        bed.App.GoogleSignIn.Configuration = GoogleConfiguration(bed.App);
        // Offline is on only while SignIn is called and is cleared before the task finishes. The
        // task must still fail, so the fault is taken when the call starts.
        bed.App.Faults[CloudService.GoogleSignIn].Offline = true;
        var offline = bed.App.GoogleSignIn.SignIn();
        bed.App.Faults[CloudService.GoogleSignIn].Offline = false;
        bed.App.GoogleSignIn.AccountChooser = _ => Task.FromResult<LocalAccount?>(null);
        var cancelled = bed.App.GoogleSignIn.SignIn();

        // Both sign-ins run side by side, and neither is awaited, because awaiting would throw
        // before their states could be checked.
        bed.Scheduler.RunUntil(() => offline.IsCompleted && cancelled.IsCompleted);

        // Task.Exception wraps the failure in an AggregateException, so GetBaseException is needed
        // to reach the sign-in exception and its status.
        Assert.Equal(GoogleSignInStatusCode.NetworkError, Assert.IsType<GoogleSignInException>(offline.Exception!.GetBaseException()).Status);
        // A dismissed chooser ends the task as canceled and not as faulted, unlike Apple sign-in,
        // which reports an error code.
        Assert.True(cancelled.IsCanceled);
    }
}
