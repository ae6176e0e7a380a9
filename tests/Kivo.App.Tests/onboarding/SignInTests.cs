/*
 * Drives the login screen's guest, Google and Apple sign-ins against a test cloud whose services
 * can be slowed, taken offline or told to refuse. Tests that start through StartAtLogin skip the
 * questionnaire, set a fault if they need one, press a button or call the component, and let the
 * host run until the outcome shows. They then compare three things: the cloud's current user, the
 * loading overlay and the host's log. The nonce and failure-key tests call static methods and
 * never start the bed.
 */
using Kivo.App.cloud.auth;
using Kivo.App.onboarding;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.onboarding;

public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so users, faults and log
    /// entries of one case don't reach the next. Dispose then releases the bed.
    /// </summary>
    readonly OnboardingBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>Starts on the login screen alone, as after a sign-out.</summary>
    void StartAtLogin(AppSettings? settings = null)
    {
        // Must be written before Start, which otherwise opens the questionnaire. The assert below
        // stops a test early if the login screen did not come up.
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        bed.Start(settings);
        Assert.True(bed.LoginShown);
    }

    /// <summary>
    /// Looked up again at each use and valid only after the bed has started, since Manager and its
    /// holder are dereferenced without a check.
    /// </summary>
    Node Login => bed.Manager!.holderLoginScreen!;
    bool OverlayShown => bed.Cloud.Shell<LoadingScreen>().IsLoadingShown;
    /// <summary>
    /// Null for as long as nobody is signed in, which is how the failure tests below prove that no
    /// account came through.
    /// </summary>
    CloudUser? User => bed.Cloud.App.Auth.CurrentUser;

    [Fact]
    public void A_nonce_is_32_characters_of_a_64_letter_web_safe_alphabet_and_its_hash_is_sha256_in_lower_case_hex()
    {
        var nonce = AppleAuth.GenerateRandomString(32);
        Assert.Equal(32, nonce.Length);
        Assert.All(nonce, c => Assert.Contains(c, AppleAuth.NonceAlphabet));
        // The next check permits 62 letters and digits plus four signs, 66 in all, so an alphabet
        // of 64 different characters leaves two of them out.
        Assert.Equal(64, AppleAuth.NonceAlphabet.Distinct().Count());
        Assert.All(AppleAuth.NonceAlphabet, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~', $"'{c}' is not safe in an address"));
        // Every letter comes up: nothing of the alphabet is left out by the draw.
        Assert.Equal(64, string.Concat(Enumerable.Range(0, 100).Select(_ => AppleAuth.GenerateRandomString(64))).Distinct().Count());
        // With 64 letters in 32 places there are 2^192 possible nonces, so two equal ones mean a
        // generator that repeats itself, not bad luck.
        Assert.NotEqual(nonce, AppleAuth.GenerateRandomString(32));

        // The well-known SHA-256 digest of "abc" pins the text encoding and the hex form together.
        // The pattern below then checks the form for a random nonce.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AppleAuth.GenerateSHA256NonceFromRawNonce("abc"));
        Assert.Matches("^[0-9a-f]{64}$", AppleAuth.GenerateSHA256NonceFromRawNonce(nonce));
        var error = Assert.ThrowsAny<ArgumentException>(() => AppleAuth.GenerateRandomString(0));
        // ArgumentException appends the parameter's name to Message when it is given one, so this
        // exact match also requires that none is passed.
        Assert.Equal("Expected nonce to have positive length", error.Message);
    }

    [Fact]
    public void A_double_click_on_the_last_screens_button_opens_the_login_screen_and_signs_nobody_in()
    {
        bed.Start();
        // Seven steps lead from the first screen to the eighth, and the type check below confirms
        // the arrival.
        for (var i = 0; i < 7; i++) bed.Next();
        Assert.IsType<Onboarding8>(bed.Shown);
        // Taken once as a point, so the second tap lands on the same spot of the screen whatever
        // lies there by then.
        var letsGo = bed.Centre(OnboardingBed.Button(bed.Shown!.Node, "ButtonContinue"));
        bed.Host.RunSeconds(1);

        bed.Host.Tap(letsGo);
        // The gap between the two taps of the double click: long enough for the first to act,
        // short enough for the second to fall within the guard.
        bed.Host.RunSeconds(0.12);
        bed.Host.Tap(letsGo);
        // Gives a sign-in wrongly started by the second tap time to finish, so that the null user
        // below means something.
        bed.Host.RunSeconds(2);

        Assert.True(bed.LoginShown);
        Assert.Null(User);
        // The guard is short: a press meant for the login screen signs in as a guest.
        bed.Tap(OnboardingBed.Button(Login, "ButtonAnonymous"));
        bed.WaitFor(() => User is { IsAnonymous: true }, "the guest sign-in did not happen");
    }

    [Fact]
    public void The_login_screen_offers_google_and_the_guest_way_but_not_apple_on_this_desktop()
    {
        StartAtLogin();
        Assert.True(Login.Find("ButtonGoogleLogin")!.ActiveSelf);
        Assert.True(Login.Find("ButtonAnonymous")!.ActiveSelf);
        Assert.False(Login.Find("ButtonAppleLogin")!.ActiveSelf);

        var apple = bed.Find<AppleAuth>();
        // Called directly because the button is hidden here. The methods must refuse by themselves
        // and not rely on the screen.
        apple.ButtonLoginWithApple();
        apple.ButtonLinkWithApple();
        // Starts as a real user, so the null asserted below can only come from the callback having
        // been run with null.
        CloudUser? quick = bed.Cloud.SignInAnonymously();
        apple.PerformQuickLoginWithFirebase(user => quick = user);

        // One warning for each of the three calls above: login, link and quick login.
        Assert.Equal(3, bed.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == AppleAuth.NotSupportedWarning));
        Assert.Null(quick);
        Assert.False(OverlayShown);
    }

    [Fact]
    public void Where_apple_is_offered_its_sign_in_carries_the_hashed_nonce_and_its_failures_are_logged_with_their_error()
    {
        StartAtLogin(new AppSettings { PicturesDirectory = bed.Photos.Path, AppleSignInSupported = true });
        var apple = bed.Find<AppleAuth>();
        // Makes the Apple service answer with an error while the button is offered, so the failure
        // path runs and not the unsupported one.
        bed.Cloud.Faults[CloudService.AppleSignIn].Refuse = CloudErrorCode.Internal;

        apple.ButtonLoginWithApple();
        bed.Host.RunFrames(5);

        // The prefix stops at the opening bracket, which leaves the error's details free to
        // change.
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[AppleAuth] ButtonLoginWithApple: Sign in with Apple failed: Failed (", StringComparison.Ordinal));
        Assert.False(OverlayShown);
        Assert.Null(User);

        // Null lifts the refusal, and the same component must then succeed without a restart.
        bed.Cloud.Faults[CloudService.AppleSignIn].Refuse = null;
        apple.ButtonLoginWithApple();
        bed.WaitFor(() => User is not null && bed.Loaded(SceneName.MAIN_SCENE));
        Assert.Contains(OAuthProvider.AppleProviderId, User!.Providers);
        // This line has no space after the colon, unlike the guest's line, and the match is exact.
        Assert.Contains(bed.Host.Log.Entries, e => e.Message == "Firebase auth completed | User ID:" + User.UserId);
    }

    [Fact]
    public void The_guest_way_signs_in_once_however_often_it_is_pressed_while_it_runs()
    {
        StartAtLogin();
        // Keeps the first sign-in under way for 300 ms, so the later presses meet it unfinished.
        bed.Cloud.Faults[CloudService.Auth].LatencyMilliseconds = 300;
        var guest = OnboardingBed.Button(Login, "ButtonAnonymous");

        // Invoked three times with no frame between, which a tap through the host could not do
        // once the overlay covers the button.
        guest.OnClick.Invoke();
        guest.OnClick.Invoke();
        guest.OnClick.Invoke();
        Assert.True(OverlayShown);

        bed.WaitFor(() => bed.Loaded(SceneName.MAIN_SCENE));
        Assert.True(User!.IsAnonymous);
        // Single fails on none as well as on two, so exactly one of the three presses ran to
        // completion.
        Assert.Single(bed.Host.Log.Entries, e => e.Message.StartsWith("Firebase auth completed | User ID: ", StringComparison.Ordinal));
        Assert.False(OverlayShown);
    }

    [Fact]
    public void The_guest_way_when_already_signed_in_or_without_a_cloud_hides_the_overlay_and_throws_nothing()
    {
        StartAtLogin();
        var anonymous = bed.Find<AnonymousAuth>();
        // Signs in behind the screen's back, so the button finds a user already there. The
        // unchanged id below shows that no second guest was made.
        bed.Cloud.SignInAnonymously();
        var uid = User!.UserId;

        anonymous.ButtonSingIn();
        bed.Host.RunFrames(3);
        Assert.False(OverlayShown);
        Assert.Equal(uid, User!.UserId);

        // Taken away only after the login screen is up, so the button itself meets the missing
        // cloud.
        AppRun.Of(bed.Host.Engine).Cloud = null;
        anonymous.ButtonSingIn();
        bed.Host.RunFrames(3);
        Assert.False(OverlayShown);
        Assert.False(anonymous.IsSigningIn);
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Firebase Authentication not initialized", StringComparison.Ordinal));

        // Something failing while the sign-in starts stays in the log, never in the button's caller.
        void Broken(LoadingAnimationType _) => throw new InvalidOperationException("the overlay broke");
        // The handler throws from inside the event that starts the overlay, so the exception
        // arises within the button's own call.
        bed.Assets.LoadingRequester.OnStartLoading += Broken;
        anonymous.ButtonSingIn();
        bed.Host.RunFrames(2);
        // The flag has to fall back to false even when the start throws, and the call above must
        // return normally for this line to be reached.
        Assert.False(anonymous.IsSigningIn);
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("SignInAnonymously: the sign-in could not be started: ", StringComparison.Ordinal));
        // Delegates made from the same local function compare equal, so this removes the handler
        // added above.
        bed.Assets.LoadingRequester.OnStartLoading -= Broken;
    }

    [Fact]
    public void The_google_chooser_signs_in_a_typed_address_and_refuses_what_is_not_one()
    {
        StartAtLogin();
        bed.Tap(Login, "ButtonGoogleLogin");
        var chooser = bed.Find<GoogleAccountChooser>();
        bed.WaitFor(() => chooser.IsOpen);
        Assert.True(OverlayShown);
        // The desktop's own account comes first in the list. Subjects are compared because they
        // identify the account.
        Assert.Equal(LocalAccount.ForDesktopUser("google").Subject, chooser.Shown[0].Account.Subject);

        bed.Tap(chooser.emailField!);
        // Has no @ sign, so the chooser stays open and shows its hint in place of signing in.
        bed.Host.Type("ann at example");
        bed.Tap(chooser.buttonUseEmail!);
        Assert.True(chooser.IsOpen);
        Assert.True(chooser.textInvalid!.Node.ActiveSelf);

        chooser.emailField!.Text = "  Ann@Example.org ";
        bed.Tap(chooser.buttonUseEmail!);

        bed.WaitFor(() => User is not null && bed.Loaded(SceneName.MAIN_SCENE));
        Assert.Equal("ann@example.org", User!.Email);
        Assert.False(chooser.IsOpen);
        // The name logged, "ann", is the part of the address before the @ sign.
        Assert.Contains(bed.Host.Log.Entries, e => e.Message.StartsWith("User signed in successfully: ann, id: " + User.UserId, StringComparison.Ordinal));
        // The address is offered again next time, after this desktop's own account.
        Assert.Equal("ann@example.org", GoogleAccountChooser.Accounts()[1].Email);
    }

    [Fact]
    public void A_cancelled_google_sign_in_hides_the_overlay_and_leaves_the_owner_on_the_login_screen()
    {
        StartAtLogin();
        bed.Tap(Login, "ButtonGoogleLogin");
        var chooser = bed.Find<GoogleAccountChooser>();
        bed.WaitFor(() => chooser.IsOpen);

        bed.Tap(chooser.buttonCancel!);
        bed.Host.RunFrames(5);

        Assert.Null(User);
        Assert.False(OverlayShown);
        Assert.True(bed.LoginShown);
        // A cancel is the owner's choice, so it is logged as information and not as an error.
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message == "SingInWithGoogle canceled");
        // And the button works again.
        bed.Tap(Login, "ButtonGoogleLogin");
        bed.WaitFor(() => chooser.IsOpen);
    }

    /// <summary>
    /// Reads the component from the login screen's node on each use, so it too needs a started bed.
    /// </summary>
    MessagePopup WentWrong => Login.Find("ScreenSomethingWentWrong")!.GetComponent<MessagePopup>()!;

    /// <summary>
    /// The two rows break different stages, Google's own sign-in and the cloud's sign-in with the
    /// chosen account, yet the owner must read the same offline message for both.
    /// </summary>
    [Theory]
    [InlineData(CloudService.GoogleSignIn, "The sign-in with Google did not work: there is no internet connection. Check it and try again.")]
    [InlineData(CloudService.Auth, "The sign-in with Google did not work: there is no internet connection. Check it and try again.")]
    public void A_google_sign_in_that_fails_says_why_on_the_login_screen_and_logs_its_status(CloudService failing, string message)
    {
        StartAtLogin();
        bed.Cloud.Faults[failing].Offline = true;

        // With Google's service offline the tap alone is enough to fail. With the cloud offline an
        // account has to be chosen first.
        if (failing == CloudService.GoogleSignIn) bed.Tap(Login, "ButtonGoogleLogin");
        else bed.SignInWithGoogle(); // the account is chosen; the cloud's sign-in with it fails
        bed.WaitFor(() => WentWrong.IsShown, "the login screen said nothing");

        Assert.Equal("Something went wrong", WentWrong.textTitle!.Value);
        Assert.Equal(message, WentWrong.textMessage!.Value);
        Assert.False(OverlayShown);
        Assert.Null(User);
        Assert.True(bed.LoginShown);
        // The message is shared but the log tells the stages apart: a Google failure records its
        // status, a cloud failure records the faulted credential call.
        if (failing == CloudService.GoogleSignIn)
            Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "SingInWithGoogle failed — status: NetworkError (7)");
        else
            Assert.Contains(bed.Host.Log.Entries, e => e.Message.StartsWith("SingInWithGoogle SignInWithCredentialAsync faulted ", StringComparison.Ordinal));

        // Its OK closes it, and the next try that works goes on to the app.
        bed.Tap(WentWrong.buttonOk!);
        Assert.False(WentWrong.IsShown);
        // Cleared before the retry and on the same bed, which shows that a failure leaves nothing
        // behind that blocks a later sign-in.
        bed.Cloud.Faults[failing].Offline = false;
        bed.SignInWithGoogle();
        bed.WaitFor(() => User is not null);
    }

    [Fact]
    public void A_google_sign_in_that_cannot_start_shows_what_went_wrong()
    {
        StartAtLogin();
        // With no cloud the attempt fails as it starts, so three frames suffice and no chooser is
        // involved.
        AppRun.Of(bed.Host.Engine).Cloud = null;
        bed.Tap(Login, "ButtonGoogleLogin");
        bed.Host.RunFrames(3);
        Assert.True(Login.Find("ScreenSomethingWentWrong")!.ActiveSelf);
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("SingInWithGoogle: error on try to sign in: ", StringComparison.Ordinal));
        Assert.False(OverlayShown);
    }

    /// <summary>A sign-in that fails after it started says why on the login screen, in the owner's language.</summary>
    [Theory]
    [InlineData(CloudService.GoogleSignIn, null, "error_signin_offline")]
    [InlineData(CloudService.Auth, null, "error_signin_offline")]
    [InlineData(CloudService.Auth, CloudErrorCode.ResourceExhausted, "error_signin_space")]
    [InlineData(CloudService.Auth, CloudErrorCode.Aborted, "error_signin_busy")]
    [InlineData(CloudService.Auth, CloudErrorCode.Internal, "error_signin_failed")]
    [InlineData(CloudService.GoogleSignIn, CloudErrorCode.Internal, "error_signin_failed")]
    public void A_failed_google_sign_in_says_why_on_the_login_screen(CloudService service, CloudErrorCode? refuse, string messageKey)
    {
        StartAtLogin();
        var fault = bed.Cloud.Faults[service];
        // A row with a code makes the service refuse with it, and a row with null takes it
        // offline. For example, Auth with ResourceExhausted lets the chooser open, refuses the
        // picked account and must show error_signin_space.
        if (refuse is { } code) fault.Refuse = code;
        else fault.Offline = true;

        bed.Tap(Login, "ButtonGoogleLogin");
        // Only a cloud fault gets as far as the chooser, so only then is there an account to pick.
        if (service == CloudService.Auth)
        {
            var chooser = bed.Find<GoogleAccountChooser>();
            bed.WaitFor(() => chooser.IsOpen);
            bed.Tap(chooser.Shown[0].Row);
        }
        var popup = Login.Find("ScreenSomethingWentWrong")!.GetComponent<MessagePopup>()!;
        bed.WaitFor(() => popup.IsShown);

        Assert.Equal(Kivo.Engine.Localization.Localizer.Current.GetString(OnboardingTexts.Table, messageKey), popup.textMessage!.Value);
        // The comparison above would also hold if both texts were blank, so that is ruled out
        // here.
        Assert.False(string.IsNullOrWhiteSpace(popup.textMessage.Value));
        Assert.Null(User);
        Assert.False(OverlayShown);
        Assert.True(bed.LoginShown);
        // Closed, the screen that cannot start a sign-in says its own text again.
        bed.Tap(popup.buttonOk!);
        // The popup is shared by failures before and after the start, so closing it must put the
        // general text back or the next use would show a stale reason.
        Assert.Equal(Kivo.Engine.Localization.Localizer.Current.GetString(OnboardingTexts.Table, "error_signin"), popup.textMessage.Value);
    }

    [Fact]
    public void A_locked_store_reads_as_busy_and_a_full_disk_as_no_space_however_deep_the_cause()
    {
        // The code says Unavailable, but the locked database in the inner exception decides the
        // key.
        Assert.Equal("error_signin_busy", GoogleAuth.FailureKey(new CloudException(CloudErrorCode.Unavailable, "locked", new InvalidOperationException("database is locked"))));
        // The second argument is the HResult. The cause sits inside an AggregateException, as with
        // a faulted task, and must be unwrapped to be recognised.
        Assert.Equal("error_signin_space", GoogleAuth.FailureKey(new AggregateException(new IOException("No space left on device", 28))));
        // A timeout counts as having no connection, so the owner is told to check it.
        Assert.Equal("error_signin_offline", GoogleAuth.FailureKey(new AggregateException(new GoogleSignInException(GoogleSignInStatusCode.Timeout, "timed out"))));
        // Also an IOException, which shows that the type alone does not mean a full disk. Causes
        // without a key of their own end at the general one.
        Assert.Equal("error_signin_failed", GoogleAuth.FailureKey(new IOException("Access denied", 13)));
    }
}
