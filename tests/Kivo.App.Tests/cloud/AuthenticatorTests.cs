/*
 * Runs the app's start-up and sign-in on a headless host against a local cloud, and checks which
 * scene opens, what stays on the device and what reaches the account. A test first prepares the
 * device and the cloud through the bed, restarts it if an earlier run should have left that state
 * behind, then calls Compose to start the app and WaitFor to run frames until the result shows.
 * Across a restart only the device folder, its Prefs and the cloud carry over, so Compose has to
 * follow the last restart and runs once per run. The bed's faults also outlive restarts, which
 * lets a test cut the cloud off before the app starts.
 */
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// xUnit builds a new instance for each test case, so the bed, the heard events and the assets
/// start fresh every time.
/// </summary>
public sealed class AuthenticatorTests : IDisposable
{
    readonly CatCloudBed bed = new();
    /// <summary>
    /// User ids in the order the sign-in event reported them, so a repeated or missing event shows
    /// as a wrong count. A test that composes twice clears the list in between.
    /// </summary>
    readonly List<string> signedInEvents = new();
    /// <summary>
    /// Null until Compose runs, and replaced by each Compose, since a restarted app builds its own
    /// assets.
    /// </summary>
    SharedAssets assets = null!;

    public void Dispose() => bed.Dispose();

    // The sign-in event is heard on the engine the listener subscribed on: the run that is composed last.
    void Compose(bool anonymousAtStart = false)
    {
        // Subscribed before the app starts, so that a session restored during start-up is heard
        // too.
        Authenticator.UserSignedInWithID += signedInEvents.Add;
        // The short retry time lets several failed profile reads, with growing waits between them,
        // fit into the limit of WaitFor.
        assets = AppScenes.Start(bed.Host.Engine, new AppSettings { SignInAnonymouslyAtStart = anonymousAtStart, ProfileRetrySeconds = 0.5f });
    }

    bool Loaded(string scene) => bed.Host.Engine.Scenes.IsSceneLoaded(scene);

    /// <summary>
    /// Runs the host's frames until the condition holds and fails the test after 20 seconds of real
    /// time. The cloud's callbacks arrive on those frames, so blocking without them would never get
    /// there.
    /// </summary>
    void WaitFor(Func<bool> condition) => Assert.True(bed.Host.WaitUntil(condition, 20), "The app never got there.");

    /// <summary>
    /// Signs in as the app would: the Google step yields an id token, which is then exchanged for a
    /// cloud user. The result is the cloud's user id, not the Google account name; the same account
    /// gives the same id on any device of the bed.
    /// </summary>
    string GoogleSignIn(string account = "g-ann")
    {
        bed.App.GoogleSignIn.Account = new LocalAccount(account, account + "@example.org", account, null);
        var google = bed.Await(bed.App.GoogleSignIn.SignIn());
        return bed.Await(bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(google.IdToken, null))).UserId;
    }

    /// <summary>A device on which this account went through the questionnaire: profile and two cats in the cloud and on the device.</summary>
    /// <param name="sessionFile">What the device's session file holds at the next start, when given.</param>
    string ReturningUserOnThisDevice(string? sessionFile = null)
    {
        var uid = GoogleSignIn();
        var profile = new UserProfileService();
        profile.SaveAndUploadAsync(CatCloudBed.Record("Miso"), uid);
        // The save hands its upload to LastUpload; waiting for it makes sure the profile is in the
        // cloud before the run ends.
        bed.Await(profile.LastUpload);
        var service = new CatProfilesService();
        var cats = new CatProfilesSO();
        bed.Await(service.CreateFirstCatAsync(uid, CatCloudBed.Record("Miso", CatCloudBed.Photo(SkiaSharp.SKColors.Orange)), cats));
        // Udon is added last and is therefore the active cat at the next start.
        bed.Await(service.AddCatAsync(uid, CatCloudBed.Record("Udon"), cats, new OnboardingDataSO()));
        // No Authenticator runs in this run, so the finished flag and the owner of the local data
        // are written by hand.
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        Prefs.SetString(Authenticator.LocalDataOwnerKey, uid);
        // Written after the sign-in and right before the restart, so the next start reads this
        // text instead of the session just made.
        if (sessionFile is not null) File.WriteAllText(bed.File("cloud_device.json"), sessionFile);
        bed.Restart();
        return uid;
    }

    /// <summary>
    /// Five contents that give no session: an empty file, JSON cut off in the middle, a token of
    /// the wrong type, an array instead of an object, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"refreshToken\": ")]
    [InlineData("{\"refreshToken\": 42}")]
    [InlineData("[]")]
    [InlineData("null")]
    public void An_unreadable_session_file_is_kept_and_the_devices_cats_and_profile_go_to_the_new_account(string sessionFile)
    {
        var before = ReturningUserOnThisDevice(sessionFile);
        Compose(anonymousAtStart: true);

        // The log line is part of the condition because the scene and the sign-in event do not
        // prove that the cats have been written to the account.
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && signedInEvents.Count == 1 && bed.Logged("[CatProfilesService] 2 cats of this device written to the account."));
        var now = signedInEvents[0];
        // Both sides are sorted, so this compares the sets of ids: the cats keep their ids when
        // they move to the new account.
        Assert.Equal(assets.CatProfiles.Cats.Select(c => c.Id).Order(), bed.CatDocumentIds(now));
        Assert.NotEqual(before, now);
        Assert.Equal(sessionFile, File.ReadAllText(bed.File("cloud_device.json.corrupt")));
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == Kivo.Engine.Core.LogLevel.Warning && e.Message.StartsWith("Cloud device state ", StringComparison.Ordinal)
                                                 && e.Message.Contains("cloud_device.json.corrupt", StringComparison.Ordinal));
        // The stored owner is still the old account here, yet the data must be adopted and not
        // wiped, unlike when a second account signs in on a working session.
        Assert.False(bed.Logged("Authenticator: this device holds another account's data; resetting it."));
        Assert.Equal(new[] { "Miso", "Udon" }, assets.CatProfiles.Cats.Select(c => c.catName));
        Assert.Equal(now, Prefs.GetString(Authenticator.LocalDataOwnerKey));
        // The profile travels separately from the cats, so its arrival is waited for.
        Assert.True(bed.Host.WaitUntil(() => bed.Document("users/" + now)?.GetValueOrDefault("catName") is "Miso", 10));
        var miso = assets.CatProfiles.Cats[0];
        // The storage path contains the user id, so the photo has to be stored again under the new
        // account and the cat's document has to point there.
        Assert.Equal(CatProfilesService.CatPhotoStoragePath(now, miso.Id!), bed.Document($"users/{now}/cats/{miso.Id}")!["profilePhotoStoragePath"]);
        Assert.NotNull(bed.StoredObject(CatProfilesService.CatPhotoStoragePath(now, miso.Id!)));

        // The next start restores the new account's session and finds the same cats in its cloud.
        bed.Restart();
        // Drops the first run's event, so the check below counts only what this start reports.
        signedInEvents.Clear();
        Compose(anonymousAtStart: true);
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && assets.CatProfiles.Count == 2 && bed.Logged("[CatProfilesService] 2 cats loaded from the cloud."));
        Assert.Equal(new[] { now }, signedInEvents);
        Assert.Equal(new[] { "Miso", "Udon" }, assets.CatProfiles.Cats.Select(c => c.catName));
    }

    [Fact]
    public void A_brand_new_user_is_signed_in_anonymously_and_gets_the_questionnaire()
    {
        Compose(anonymousAtStart: true);

        WaitFor(() => Loaded(SceneName.ONBOARDING) && signedInEvents.Count == 1);
        var user = bed.App.Auth.CurrentUser!;
        Assert.True(user.IsAnonymous);
        Assert.Equal(user.UserId, signedInEvents[0]);
        Assert.True(bed.Logged("Firebase auth completed | User ID: " + user.UserId));
        Assert.True(bed.Logged("Authenticator: Signed in " + user.UserId));
        Assert.Equal(user.UserId, bed.App.CrashReports.UserId);
        // Extra frames give a late, wrong move to the main scene the time to happen before its
        // absence is checked.
        bed.Host.RunFrames(30);
        Assert.False(Loaded(SceneName.MAIN_SCENE));
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));
    }

    [Fact]
    public void A_device_that_finished_the_questionnaire_but_lost_its_account_lands_on_home_without_a_stuck_overlay()
    {
        // Only the flag is set: there is no session, no owner and no local profile, so the app has
        // nothing to show but must not wait for it either.
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        Compose(anonymousAtStart: true);

        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && signedInEvents.Count == 1);
        var overlay = bed.Shell<LoadingScreen>();
        WaitFor(() => !overlay.IsLoadingShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_returning_user_on_this_device_goes_home_at_once_with_the_local_profile_and_cached_cats(bool offline)
    {
        var uid = ReturningUserOnThisDevice();
        // Set after the preparation, which needs the cloud, and before the app starts, so its
        // first read already fails.
        bed.Firestore.Offline = offline;
        bed.Storage.Offline = offline;

        Compose();

        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && assets.CatProfiles.Count == 2 && assets.OnboardingData.catName is not null);
        Assert.Equal(new[] { "Miso", "Udon" }, assets.CatProfiles.Cats.Select(c => c.catName));
        Assert.Equal("Udon", assets.CatProfiles.ActiveCat!.catName);
        Assert.Equal(new[] { uid }, signedInEvents);
        Assert.False(Loaded(SceneName.ONBOARDING));
        Assert.True(bed.Logged("[CatProfilesService] 2 cats shown from the local cache."));
        // The case's own flag is the expected value: the failed load is logged offline and must
        // not be logged online. The cats come from the cache in both cases.
        Assert.Equal(offline, bed.Logged("[CatProfilesService] LoadAsync failed: "));
    }

    [Fact]
    public void A_questionnaire_whose_answers_were_kept_but_not_noted_as_finished_goes_home_with_them()
    {
        // The questionnaire's end saved the answers, and the app stopped before the flag and the upload.
        var uid = GoogleSignIn();
        // With the cloud unreachable the upload fails and the answers stay on the device as the
        // pending profile, which the next start has to pick up.
        bed.Firestore.Offline = true;
        var profile = new UserProfileService();
        profile.SaveAndUploadAsync(CatCloudBed.Record("Miso"), uid);
        bed.Await(profile.LastUpload);
        Assert.NotNull(profile.PendingProfile);
        Prefs.SetString(Authenticator.LocalDataOwnerKey, uid);
        Prefs.Save();
        bed.Restart();
        bed.Firestore.Offline = false;
        // Confirms the starting point: the app has to go home because of the kept answers, not
        // because of the flag.
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));

        Compose();

        // No cat was ever created here, so the one cat has to come from the kept answers.
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && assets.CatProfiles.Count == 1);
        Assert.False(Loaded(SceneName.ONBOARDING));
        Assert.Equal("Miso", assets.CatProfiles.Cats[0].catName);
        Assert.Equal(1, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));
        Assert.True(bed.Host.WaitUntil(() => bed.Document("users/" + uid)?.GetValueOrDefault("catName") is "Miso", 10));
    }

    [Fact]
    public void A_returning_user_on_a_new_device_skips_the_questionnaire_once_the_cloud_profile_is_found()
    {
        var uid = GoogleSignIn();
        var profile = new UserProfileService();
        profile.SaveAndUploadAsync(CatCloudBed.Record("Sumi"), uid);
        bed.Await(profile.LastUpload);
        // Another device name means another folder, so the session, the flag and the owner are
        // gone while the cloud keeps the profile.
        bed.Restart("new-device");
        Compose();
        WaitFor(() => Loaded(SceneName.ONBOARDING));
        var overlayStops = 0;
        // Counted only from here, with the questionnaire already open, so hides during start-up do
        // not add to the number.
        assets.LoadingRequester.OnStopLoading += () => overlayStops++;

        Assert.Equal(uid, GoogleSignIn());

        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && !Loaded(SceneName.ONBOARDING) && assets.CatProfiles.Count == 1);
        Assert.True(bed.Logged("Authenticator: Returning user profile found — skipping onboarding."));
        Assert.Equal(1, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));
        // The navigator hides the overlay, and so does the questionnaire on screen when it hears of the sign-in.
        Assert.Equal(2, overlayStops);
        Assert.Equal("Sumi", assets.CatProfiles.Cats[0].catName);
        Assert.Equal("Sumi", assets.OnboardingData.catName);
        Assert.Equal(new[] { uid }, signedInEvents);
    }

    [Fact]
    public void A_profile_that_cannot_be_read_is_asked_for_again_and_never_sends_the_user_to_the_questionnaire()
    {
        var uid = GoogleSignIn();
        var profile = new UserProfileService();
        profile.SaveAndUploadAsync(CatCloudBed.Record("Sumi"), uid);
        bed.Await(profile.LastUpload);
        // The session survives, but the finished flag was never set, so only the cloud profile can
        // tell that this user is not new.
        bed.Restart();
        bed.Firestore.Offline = true;

        Compose();
        // A second failure proves that the read was repeated.
        WaitFor(() => bed.Host.Log.Entries.Count(e => e.Message.StartsWith("Authenticator: Profile fetch failed", StringComparison.Ordinal)) >= 2);
        Assert.False(Loaded(SceneName.ONBOARDING));
        // The sign-in is not announced while it is unknown whether the user has a profile.
        Assert.Empty(signedInEvents);

        bed.Firestore.Offline = false;
        WaitFor(() => Loaded(SceneName.MAIN_SCENE));
        Assert.False(Loaded(SceneName.ONBOARDING));
        Assert.Equal(new[] { uid }, signedInEvents);
        Assert.Equal("Sumi", assets.OnboardingData.catName);
    }

    [Fact]
    public void After_a_few_failed_reads_the_sign_in_card_says_so_while_the_waits_grow_until_the_profile_is_read()
    {
        var uid = GoogleSignIn();
        var profile = new UserProfileService();
        profile.SaveAndUploadAsync(CatCloudBed.Record("Sumi"), uid);
        bed.Await(profile.LastUpload);
        bed.Restart();
        bed.Firestore.Offline = true;
        var failures = new List<double>();
        bed.Host.Log.Logged += e =>
        {
            // Notes the engine's real time of each failed read; the differences between neighbours
            // are the waits checked below.
            if (e.Message.StartsWith("Authenticator: Profile fetch failed", StringComparison.Ordinal)) failures.Add(bed.Host.Engine.Clock.RealTimeSinceStart);
        };

        Compose();
        WaitFor(() => Loaded(SceneName.SCENE_INITIALIZER));
        var screen = bed.Host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<LoadingScreen>()!;
        var line = screen.loadingLogin!.Find("ProfileRetry")!;
        WaitFor(() => failures.Count >= 2);
        // Neither the card nor its line may show after two failures; the message is expected by
        // the fourth.
        Assert.False(screen.IsLoginShown || line.ActiveSelf, "two failed reads are not worth a word yet");
        WaitFor(() => failures.Count >= 4);

        Assert.True(screen.IsLoginShown);
        Assert.True(line.ActiveInHierarchy);
        Assert.Equal("We can't reach your profile yet. Still trying…", line.GetComponent<Kivo.Engine.UI.Text>()!.Value);
        // Four failures give three gaps, by pairing each time with the one after it.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a).ToList();
        // Each wait must be more than 1.6 times the one before: after a gap of 0.5 seconds the
        // next must exceed 0.8, while equal waits fail.
        Assert.True(gaps[1] > gaps[0] * 1.6 && gaps[2] > gaps[1] * 1.6, "the waits do not grow: " + string.Join(", ", gaps));
        Assert.False(Loaded(SceneName.ONBOARDING));

        bed.Firestore.Offline = false;
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && !screen.IsLoginShown);
        Assert.False(line.ActiveSelf);
        Assert.Equal(new[] { uid }, signedInEvents);
    }

    [Fact]
    public void Signing_out_resets_the_device_and_opens_the_questionnaire()
    {
        var uid = ReturningUserOnThisDevice();
        Compose();
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && assets.CatProfiles.Count == 2);

        var signOut = bed.Host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<SignOut>()!;
        signOut.ButtonSignOut();

        WaitFor(() => Loaded(SceneName.ONBOARDING) && !Loaded(SceneName.MAIN_SCENE));
        Assert.True(bed.Logged("Signed out " + uid));
        Assert.Null(bed.App.Auth.CurrentUser);
        // The default of 1 makes this strict: a result of 0 means the flag was stored as 0, since
        // a removed key would read as 1.
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey, 1));
        Assert.False(Prefs.HasKey(CatProfilesService.ActiveCatPrefKey) || Prefs.HasKey(Authenticator.LocalDataOwnerKey));
        Assert.Empty(Directory.GetFiles(bed.DataDirectory, "*.jpg"));
        Assert.False(File.Exists(bed.File(CatProfilesService.CacheFileName)) || File.Exists(bed.File(UserProfileService.JsonFileName)));
        Assert.Equal((0, null, CatAgeType.Undefined), (assets.CatProfiles.Count, assets.OnboardingData.catName, assets.OnboardingData.age));
    }

    [Fact]
    public void Another_account_signing_in_never_sees_or_uploads_the_previous_accounts_data()
    {
        var first = ReturningUserOnThisDevice();
        // The edit fails to upload and stays pending for the first account, which is the data that
        // could leak into the next one.
        bed.Firestore.Offline = true;
        var pending = new UserProfileService();
        pending.UpdateAndSyncAsync(CatCloudBed.Record("Secret"), first);
        bed.Await(pending.LastUpload);
        bed.Firestore.Offline = false;
        bed.Restart();
        Compose();
        WaitFor(() => Loaded(SceneName.MAIN_SCENE) && assets.CatProfiles.Count == 2);

        // The second account signs in over the first, with no sign-out in between that would have
        // reset the device.
        var second = GoogleSignIn("g-bob");

        WaitFor(() => signedInEvents.Contains(second) && Loaded(SceneName.ONBOARDING));
        bed.Host.RunFrames(30);
        Assert.True(bed.Logged("Authenticator: this device holds another account's data; resetting it."));
        Assert.Equal(0, assets.CatProfiles.Count);
        // Holds both when the second user has no document and when the document has no cat name.
        Assert.Null(bed.Document("users/" + second)?.GetValueOrDefault("catName"));
        Assert.False(File.Exists(bed.File(UserProfileService.JsonFileName)));
        Assert.Equal(second, Prefs.GetString(Authenticator.LocalDataOwnerKey));
    }

    [Fact]
    public void The_same_account_reported_again_as_a_new_object_is_not_a_new_sign_in()
    {
        var uid = ReturningUserOnThisDevice();
        Compose();
        WaitFor(() => Loaded(SceneName.MAIN_SCENE));
        // The steps of GoogleSignIn are written out so that the token is in hand before the
        // sign-out, leaving only the credential call between the two.
        bed.App.GoogleSignIn.Account = new LocalAccount("g-ann", "g-ann@example.org", "g-ann", null);
        var google = bed.Await(bed.App.GoogleSignIn.SignIn());

        bed.App.Auth.SignOut();
        var again = bed.Await(bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(google.IdToken, null)));
        bed.Host.RunFrames(30);

        Assert.Equal(uid, again.UserId);
        // Exactly one entry, the one from start-up: what counts is the user id, not the user
        // object.
        Assert.Single(bed.Host.Log.Entries, e => e.Message == "Authenticator: Signed in " + uid);
        Assert.Equal(new[] { uid }, signedInEvents);
    }
}
