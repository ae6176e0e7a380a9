/*
 * Drives the questionnaire from the app's start to the login screen or Home and checks the order
 * of screens, the analytics events, the stored preferences and the cloud documents. A test sets up
 * its conditions on the bed (a fault, a preference, a signed-in user), calls Start, then moves on
 * with Next or AnswerAll. Without a user the last screen leads to the login screen, and a sign-in
 * there leads Home; with a user it leads Home directly. Cloud writes and scene loads take frames,
 * so tests wait for them before they check.
 */
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.onboarding;
using Kivo.App.shell.loading;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.onboarding;

public sealed class OnboardingFlowTests : IDisposable
{
    /// <summary>
    /// Start is left to each test, because several must prepare preferences, faults or a user
    /// before the app runs.
    /// </summary>
    readonly OnboardingBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>A parameter's value; "selected_values" comes last and may itself hold commas.</summary>
    static string Param(string evt, string name)
    {
        // For "step_name=Onboarding5,step_number=5" and the name step_number, the match is at 22,
        // the value begins at 34 and the result is "5". A missing parameter gives an empty string.
        // The first match counts, so the name must not also be the tail of an earlier parameter's
        // name.
        var at = evt.IndexOf(name + "=", StringComparison.Ordinal);
        if (at < 0) return "";
        var value = evt[(at + name.Length + 1)..];
        return name == "selected_values" ? value : value.Split(',')[0];
    }

    [Fact]
    public void Eight_screens_are_viewed_as_steps_one_to_eight_of_eight_and_the_last_one_leads_to_the_login_screen()
    {
        bed.Start();
        Assert.Single(bed.Events("ob_started"));
        Assert.Equal("is_returning_user=0", bed.Events("ob_started")[0]);

        bed.AnswerAll();

        var viewed = bed.Events("ob_step_viewed");
        // The demo counts as step 4 here although it is skipped: a view is recorded when a screen
        // appears, however it is left.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"step_name=Onboarding{i},step_number={i},total_steps=8"), viewed);
        Assert.True(bed.LoginShown);
        Assert.False(bed.Manager!.holderOnboardingScreens!.ActiveSelf);
        // Reaching the login screen does not yet mark the questionnaire as seen; the sign-in test
        // below finds the key at 1 only after landing on Home.
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));
        Assert.False(bed.Loaded(SceneName.MAIN_SCENE));
        // Every screen but the demo (skipped) was completed, with its own step number.
        Assert.Equal(new[] { "1", "2", "3", "5", "6", "7", "8" }, bed.Events("ob_step_completed").Select(e => Param(e, "step_number")));
        Assert.Equal(new[] { "Onboarding4" }, bed.Events("ob_step_skipped").Select(e => Param(e, "step_name")));
    }

    [Fact]
    public void Every_screen_shows_its_step_and_only_the_last_one_offers_no_skip()
    {
        bed.Start();
        var seen = new List<string>();
        for (var n = 1; n <= 8; n++)
        {
            var screen = bed.Shown!;
            var step = screen.textCurrentStep;
            // The pattern also fails on null, so a screen without a counter gives this message and
            // not a null reference.
            Assert.True(step is { Node.ActiveInHierarchy: true }, screen.ScreenName + " shows no step counter");
            Assert.Equal($"{n}/8", step!.Value);
            Assert.True(screen.progressSlider!.Node.ActiveInHierarchy);
            // The whole subtree is searched by name because the button's depth differs: the demo
            // keeps its skip button under Screen1, other screens directly below their node.
            var skip = screen.Node.SelfAndDescendants().Any(d => d.Name == "ButtonSkip" && d.ActiveInHierarchy);
            seen.Add($"{screen.ScreenName}:{(skip ? "skip" : "-")}");
            bed.Next();
        }
        // The rating appeal never had Skip; the last screen has nothing left to skip.
        Assert.DoesNotContain("skip", seen[^1], StringComparison.Ordinal);
        // Eight screens less those two leaves six.
        Assert.Equal(6, seen.Count(s => s.EndsWith(":skip", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_screen_moves_on_like_a_completed_one_but_leaves_the_record_alone(bool skip)
    {
        bed.Start();
        var needs = bed.Screen<Onboarding1>();
        bed.Tap(needs.buttons.Single(b => b.buttonType == CatNeedsType.MoreFun));
        bed.Tap(needs.buttons.Single(b => b.buttonType == CatNeedsType.CalmRelax));

        // Both cases make the same two choices and differ only in the button pressed here, so any
        // difference in the record comes from that.
        bed.Next(skip);

        Assert.IsType<Onboarding2>(bed.Shown);
        if (skip)
        {
            var skipped = Assert.Single(bed.Events("ob_step_skipped"));
            Assert.StartsWith("step_name=Onboarding1,step_number=1,time_spent_seconds=", skipped, StringComparison.Ordinal);
            Assert.DoesNotContain("selected_values", skipped, StringComparison.Ordinal);
            Assert.Empty(bed.Events("ob_step_completed"));
            // Null means the record was never written. A screen completed with no choice would
            // leave an empty list instead.
            Assert.Null(bed.Assets.OnboardingData.CatNeedsType);
        }
        else
        {
            var completed = Assert.Single(bed.Events("ob_step_completed"));
            Assert.Equal("MoreFun,CalmRelax", Param(completed, "selected_values"));
            Assert.Empty(bed.Events("ob_step_skipped"));
            Assert.Equal(new[] { CatNeedsType.MoreFun, CatNeedsType.CalmRelax }, bed.Assets.OnboardingData.CatNeedsType);
        }
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void The_sixth_screen_asks_for_the_store_review_and_a_failing_review_opens_the_store_page_once(bool reviewFails, int flows, int storePages)
    {
        // The fault is set before the app starts, so it is in force whenever the review is first
        // asked for.
        if (reviewFails) bed.Cloud.Faults[CloudService.InAppReview].Refuse = CloudErrorCode.Internal;
        bed.Start();
        for (var i = 0; i < 4; i++) bed.Next();
        Assert.IsType<Onboarding5>(bed.Shown);
        Assert.Equal(0, bed.Cloud.App.InAppReview.LaunchedFlows);
        // Five screens in, neither a review nor the preference may exist yet; the request belongs
        // to the arrival at the sixth.
        Assert.True(string.IsNullOrEmpty(Prefs.GetString(OnboardingManager.AskedOnFirstStartKey, "")));

        bed.Next();
        // The review runs over several frames, and its failure must come back before the store
        // page can open.
        bed.Host.RunFrames(30);

        Assert.IsType<Onboarding6>(bed.Shown);
        // CurrentStep counts from zero, so the sixth screen is 5.
        Assert.Equal(5, bed.Manager!.CurrentStep);
        // The default passed is "true", so a key that was never written fails the check; the app
        // must have stored "false".
        Assert.Equal("false", Prefs.GetString(OnboardingManager.AskedOnFirstStartKey, "true"));
        Assert.Equal(flows, bed.Cloud.App.InAppReview.LaunchedFlows);
        // With a count of 0 the expected sequence is empty, so this also proves that a working
        // review opens no page.
        Assert.Equal(Enumerable.Repeat("https://play.google.com/store/apps/details?id=com.kivo.zorvanta", storePages), bed.OpenedUrls);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void Rating_on_the_rating_screen_runs_the_store_review_or_opens_the_store_page_and_moves_on(bool reviewFails, int flows, int storePages)
    {
        if (reviewFails) bed.Cloud.Faults[CloudService.InAppReview].Refuse = CloudErrorCode.Internal;
        bed.Start();
        bed.Next();
        var rating = Assert.IsType<Onboarding2>(bed.Shown);

        // This button moves on by itself: no Continue is pressed before the next screen is
        // expected.
        bed.Tap(rating.Node, "ButtonRate");
        bed.Host.RunFrames(30);

        Assert.IsType<Onboarding3>(bed.Shown);
        Assert.Equal(flows, bed.Cloud.App.InAppReview.LaunchedFlows);
        Assert.Equal(Enumerable.Repeat("https://play.google.com/store/apps/details?id=com.kivo.zorvanta", storePages), bed.OpenedUrls);
    }

    [Fact]
    public void No_way_in_on_the_login_screen_lies_under_the_last_screens_button()
    {
        bed.Start();
        for (var i = 0; i < 7; i++) bed.Next();
        var last = Assert.IsType<Onboarding8>(bed.Shown);
        bed.Host.RunFrame();
        // The rectangle is taken while the last screen is still laid out and shown, since the
        // press below replaces that screen.
        var pressed = OnboardingBed.Button(last.Node, "ButtonContinue").Node.GetComponent<LayoutRect>()!.ScreenRect;

        bed.Next();
        bed.Host.RunFrame();

        Assert.True(bed.LoginShown);
        var ways = bed.Manager!.holderLoginScreen!.GetComponentsInChildren<Button>().Where(b => b.Node.ActiveInHierarchy && b.Node.Name.StartsWith("Button", StringComparison.Ordinal)).ToList();
        // Makes sure the list is not empty, as the loop below would then pass without checking
        // anything.
        Assert.Contains(ways, b => b.Node.Name == "ButtonAnonymous");
        foreach (var way in ways)
        {
            var rect = way.Node.GetComponent<LayoutRect>()!.ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so touching edges are allowed: 100 to 200 beside 200 to 300 does not overlap, as 200
            // < 200 is false. A quick second press on the last button thus cannot land on a way to
            // sign in.
            var overlaps = rect.XMin < pressed.XMax && pressed.XMin < rect.XMax && rect.YMin < pressed.YMax && pressed.YMin < rect.YMax;
            Assert.False(overlaps, $"{way.Node.Name} {rect} lies under the last screen's button {pressed}");
        }
    }

    [Fact]
    public void Finishing_without_a_sign_in_waits_at_the_login_screen_and_a_google_sign_in_lands_on_home_with_one_profile_and_one_cat()
    {
        bed.Start();
        bed.Next();
        bed.Next();
        bed.Next();
        bed.Next();
        bed.Next();
        bed.Next();
        var name = bed.Screen<Onboarding7>();
        // The tap gives the field the focus, without which the typed text would have nowhere to
        // go.
        bed.Tap(name.catNameInputField!);
        bed.Host.Type("Mia");
        bed.Tap(name.buttons.Single(b => b.buttonType == CatAgeType.Senior));
        bed.Next();
        bed.Next();
        Assert.True(bed.LoginShown);

        bed.SignInWithGoogle();

        // Both conditions are needed, as the new scene can be loaded while the old one is still
        // there.
        bed.WaitFor(() => bed.Loaded(SceneName.MAIN_SCENE) && !bed.Loaded(SceneName.ONBOARDING));
        var user = bed.Cloud.App.Auth.CurrentUser!;
        Assert.Contains(GoogleAuthProvider.ProviderId, user.Providers);
        bed.WaitFor(() => bed.Cloud.CatDocumentIds(user.UserId).Length == 1 && bed.Cloud.Document("users/" + user.UserId)?.GetValueOrDefault("catName") is "Mia");
        // The wait above ends at the first cat document; these extra frames give a second,
        // unwanted write time to show up before the count is checked.
        bed.Host.RunFrames(60);
        Assert.Single(bed.Cloud.CatDocumentIds(user.UserId));
        Assert.Equal(1, Prefs.GetInt(Authenticator.HasSeenOnboardingKey));
        Assert.Equal("has_photo=0,has_name=1", Assert.Single(bed.Events("ob_completed")));
        var cat = Assert.Single(bed.Assets.CatProfiles.Cats);
        Assert.Equal(("Mia", "Senior"), (cat.catName, cat.age));
        // The new owner's first Home welcomes them as new, not back.
        Assert.Equal("Welcome!", Greeting().title.Value);

        // The next start on this device goes home at once, with that cat, and welcomes the owner back.
        bed.StartAgain();
        bed.WaitFor(() => bed.Loaded(SceneName.MAIN_SCENE) && bed.Assets.CatProfiles.Count == 1);
        Assert.False(bed.Loaded(SceneName.ONBOARDING));
        Assert.Equal("Mia", bed.Assets.CatProfiles.Cats[0].catName);
        Assert.Equal("Welcome back!", Greeting().title.Value);

        // Looks the greeting up anew at each call, because StartAgain ends the run and the earlier
        // scene with it.
        Kivo.App.games.WelcomeGreeting Greeting() =>
            bed.Host.Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!.Find<Kivo.App.games.WelcomeGreeting>()!;
    }

    [Fact]
    public void An_age_never_chosen_is_stored_as_no_age_not_as_a_kitten()
    {
        bed.Start();
        // AnswerAll presses Continue on the age screen without choosing, so that screen is
        // completed and not skipped.
        bed.AnswerAll();
        bed.SignInWithGoogle();

        bed.WaitFor(() => bed.Assets.CatProfiles.Count == 1 && bed.Loaded(SceneName.MAIN_SCENE));
        var user = bed.Cloud.App.Auth.CurrentUser!;
        var cat = bed.Cloud.CatDocumentIds(user.UserId).Single();
        // The age is stored by its name, so no choice reads as the text "Undefined" in the
        // document.
        Assert.Equal("Undefined", bed.Cloud.Document($"users/{user.UserId}/cats/{cat}")!["age"]);
        Assert.Equal(CatAgeType.Undefined, bed.Assets.OnboardingData.age);
        Assert.Contains("age=Undefined", bed.Events("ob_step_completed").Single(e => e.Contains("Onboarding7", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_owner_who_has_seen_the_questionnaire_gets_only_the_login_screen()
    {
        // Must come before Start, because the app decides between questionnaire and login screen
        // as it starts.
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        bed.Start();

        Assert.True(bed.LoginShown);
        Assert.False(bed.Manager!.holderOnboardingScreens!.ActiveSelf);
        Assert.Empty(bed.Events("ob_started"));
        Assert.Empty(bed.Events("ob_step_viewed"));
    }

    [Fact]
    public void Finishing_runs_once_whatever_arrives_after_it()
    {
        // With a user signed in beforehand, the last screen finishes straight to Home, which is
        // the path that must run only once.
        bed.Cloud.SignIn();
        bed.Start();
        for (var i = 0; i < 7; i++) bed.Next();
        var result = Assert.IsType<Onboarding8>(bed.Shown);

        // A double press, then the events of a late screen, in one frame.
        var continueButton = OnboardingBed.Button(result.Node, "ButtonContinue");
        // The click event is invoked directly because the bed's Tap waits between presses and runs
        // frames; these four calls must all arrive before the next frame.
        continueButton.OnClick.Invoke();
        continueButton.OnClick.Invoke();
        result.CompleteScreen();
        result.SkipScreen();
        bed.Host.RunFrames(2);

        var uid = bed.Cloud.App.Auth.CurrentUser!.UserId;
        bed.WaitFor(() => bed.Loaded(SceneName.MAIN_SCENE) && bed.Cloud.CatDocumentIds(uid).Length > 0);
        // Leaves time for a second run to write its cat, log its lines or load the scene again, so
        // the single counts below mean something.
        bed.Host.RunFrames(60);
        Assert.Single(bed.Cloud.CatDocumentIds(uid));
        Assert.Single(bed.Events("ob_completed"));
        Assert.Single(bed.Host.Log.Entries, e => e.Message.StartsWith("Selected options:", StringComparison.Ordinal));
        Assert.Single(bed.Host.Log.Entries, e => e.Message == "SceneLoadEventSO: Loading scene: Home");
    }

    [Fact]
    public void Escaping_to_the_login_screen_and_signing_in_starts_the_questionnaire_again_at_its_first_step()
    {
        bed.Start();
        bed.Tap(bed.Screen<Onboarding1>().Node, "ButtonSignIn");
        Assert.True(bed.LoginShown);

        bed.Tap(bed.Manager!.holderLoginScreen!, "ButtonAnonymous");

        // The second start event is the sign that the questionnaire began again after the sign-in.
        bed.WaitFor(() => bed.Events("ob_started").Length == 2);
        Assert.IsType<Onboarding1>(bed.Shown);
        Assert.False(bed.LoginShown);
        // A brand-new account: created and signed in at the same moment.
        Assert.Equal("is_returning_user=0", bed.Events("ob_started")[1]);
        // The first step is viewed once in each run, so the restart must record it again and not
        // resume silently.
        Assert.Equal(2, bed.Events("ob_step_viewed").Count(e => e.StartsWith("step_name=Onboarding1,", StringComparison.Ordinal)));
        // Signed in now, the end of the questionnaire goes straight home.
        bed.AnswerAll();
        bed.WaitFor(() => bed.Loaded(SceneName.MAIN_SCENE));
    }

    [Fact]
    public void The_demo_counts_down_from_fifteen_to_one_then_shows_its_closing_panel_with_fifteen_again()
    {
        bed.Start();
        for (var i = 0; i < 3; i++) bed.Next();
        var demo = Assert.IsType<Onboarding4>(bed.Shown);
        Assert.True(demo.holderGame!.ActiveSelf);
        // The demo sets its own speed and number of characters on being shown, before the round is
        // started; the 3 is checked again below against the characters in the world.
        Assert.Equal(4, bed.Assets.GameData.CharacterSpeed);
        Assert.Equal(3, bed.Assets.GameData.CharacterNumber);

        bed.Tap(demo.Node, "Screen1/ButtonStartGame");
        Assert.False(demo.textCurrentStep!.Node.ActiveInHierarchy); // the round has the screen to itself
        var shown = new List<string>();
        // The limit of 2000 frames ends the loop if the countdown never finishes, so the test
        // fails on its checks and does not hang.
        while (demo.screenGame!.ActiveSelf && shown.Count < 2000)
        {
            shown.Add(demo.timerText!.Value);
            bed.Host.RunFrame();
        }

        Assert.Equal("15", shown[0]);
        Assert.Equal("1", shown[^1]);
        // One text is read per frame, so each number repeats many times; Distinct leaves 15, 14
        // and so on to 1. A 0, a skipped number or one out of order would break the match.
        Assert.Equal(Enumerable.Range(1, 15).Reverse().Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown.Distinct());
        // The timer is already back at 15 when the closing panel shows, which is why the last text
        // seen in the loop is 1.
        Assert.Equal("15", demo.timerText!.Value);
        Assert.True(demo.screen2!.ActiveSelf);
        Assert.True(demo.textCurrentStep.Node.ActiveInHierarchy);
        // The real round ran under the countdown: its characters are in the world.
        Assert.Equal(3, demo.holderGame.Find("Characters")!.Children.Count);

        // Leaves by the closing panel's own button, not by the skip used elsewhere; the game's
        // holder must be switched off on this way out too.
        bed.Tap(demo.Node, "Screen2/ButtonContinue");
        Assert.False(demo.holderGame.ActiveSelf);
        Assert.IsType<Onboarding5>(bed.Shown);
    }
}
