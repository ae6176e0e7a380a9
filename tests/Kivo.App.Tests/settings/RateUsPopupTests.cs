/*
 * Checks when the rate-us popup comes up over Home, what it shows and what its buttons lead to.
 * The stored rating texts are written before Home loads, because the decision to ask is made from
 * them during the start; the half second that follows lets the popup rise far enough to be tapped.
 * Rating runs over several frames, so the tests wait for IsLaunching to fall back to false before
 * they look at the opened addresses, the number of review flows and the stored result.
 */
using Kivo.App.cats;
using Kivo.App.settings;
using Kivo.App.shell.run;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.settings;

public sealed class RateUsPopupTests : IDisposable
{
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    RateUsPopup Rate => bed.Find<RateUsPopup>();
    bool PopupUp => Rate.popupRate!.ActiveSelf;
    /// <summary>
    /// Single makes a missing or doubled button name fail here, before anything is tapped.
    /// </summary>
    Button Button(string name) => Rate.popupRate!.GetComponentsInChildren<Button>().Single(b => b.Node.Name == name);

    static void Store(string key, string? value)
    {
        // Null deletes the key instead of storing an empty text, which lets a test set up the
        // "never written" state.
        if (value is null) Prefs.DeleteKey(key);
        else Prefs.SetString(key, value);
    }

    /// <summary>
    /// HasKey is asked first so that an absent key comes back as null and can be told from every
    /// stored text.
    /// </summary>
    static string? Stored(string key) => Prefs.HasKey(key) ? Prefs.GetString(key) : null;

    /// <summary>Home loads with the three rating texts as given (null: never written).</summary>
    void StartWith(string? rated, string? askedOnFirstStart, string? shouldAsk, AppSettings? settings = null)
    {
        // The sign-in restarts the cloud, so it comes first; the texts are then written while Home
        // is still down, since a later change would miss the decision to ask.
        bed.SignedInBefore();
        Store(RateUsPopup.AppRatedKey, rated);
        Store(RateUsPopup.AskedOnFirstStartKey, askedOnFirstStart);
        Store(RateUsPopup.ShouldAskForReviewKey, shouldAsk);
        bed.Assets = null!;
        StartHome(settings);
    }

    void StartHome(AppSettings? settings)
    {
        // StartHomeWithPopup leaves the rating texts as they stand, whereas the plain StartHome
        // waits for a Home that already takes taps and so suits no test of the popup.
        bed.StartHomeWithPopup(settings);
        bed.Host.RunSeconds(0.5); // the popup's rise
    }

    [Theory]
    // app_rated, asked_on_first_start, should_ask_for_review -> asks?, then asked_on_first_start, should_ask_for_review
    [InlineData(null, null, null, true, "false", "false")] // a first Home whose questionnaire never asked
    [InlineData(null, "false", null, false, "false", null)] // the questionnaire asked; no long round since
    [InlineData(null, "false", "true", true, "false", "false")] // after a long, busy round
    [InlineData("false", "true", "true", true, "false", "false")] // both reasons: asked once
    [InlineData("true", null, "true", false, null, "true")] // rated: never again
    public void Home_asks_for_a_rating_by_the_three_stored_texts(string? rated, string? asked, string? should, bool asks, string? askedAfter, string? shouldAfter)
    {
        // In the third case (null, "false", "true") the pending review alone makes the popup ask,
        // and asking sets that text back to "false". In the last case the app is already rated, so
        // nothing is asked and both other texts keep their values, null and "true".
        StartWith(rated, asked, should);

        Assert.Equal(asks, Rate.Asked);
        Assert.Equal(asks, PopupUp);
        Assert.Equal(askedAfter, Stored(RateUsPopup.AskedOnFirstStartKey));
        Assert.Equal(shouldAfter, Stored(RateUsPopup.ShouldAskForReviewKey));
        // While the popup asks it must also cover Home: the first tab button has to be unreachable
        // exactly when a rating is asked for.
        Assert.Equal(asks, !bed.Reachable(bed.Home!.FindAll<Kivo.App.ui_kit.TabButton>().First().Node.GetComponent<LayoutRect>()!));
    }

    [Theory]
    [InlineData("LaterButton")]
    [InlineData("Close")]
    public void Not_now_and_the_close_control_close_the_popup_and_leave_the_rating_texts_alone(string button)
    {
        // Three nulls are the first-Home case, in which the popup is up and its buttons can be
        // tapped.
        StartWith(null, null, null);

        bed.Tap(Button(button));
        bed.Host.RunSeconds(0.5);

        Assert.False(PopupUp);
        Assert.Null(Stored(RateUsPopup.AppRatedKey));
        Assert.Empty(bed.Urls.Opened);
    }

    [Fact]
    public void Without_a_cat_the_popup_shows_the_fallback_picture_and_the_texts_without_a_name()
    {
        StartWith(null, null, null);

        Assert.Equal("Enjoying Zorvanta?", Rate.textTitle!.Value);
        Assert.Equal("A few stars from you help us make more games for your cat.", Rate.textSubtitle!.Value);
        // Same compares the instance, so an equal-looking copy of the fallback picture would fail.
        Assert.Same(Rate.textureFallback, Rate.imageCat!.sprite!.Picture);
    }

    [Fact]
    public void The_popup_greets_the_cat_by_name_and_photo_once_they_have_loaded()
    {
        bed.SignedInBeforeWithCat("Mia");
        var photo = Picture.Create(64, 64);
        photo.SetPixels(0, 0, 64, 64, Enumerable.Repeat(new SKColor(200, 120, 40), 64 * 64).ToArray());
        photo.Apply();
        // The photo's bytes go into storage under the path that the cat's document is then made to
        // name; the app needs both to find the picture.
        bed.Cloud.App.Backend.AdminPutObject(CatCloudOperations.CatPhotoStoragePath(bed.Uid, "cat-1"), CatLocalStore.EncodeJpg(photo));
        // Merging adds the photo path and keeps the name and order written at sign-in; without it
        // the title would have no name to show.
        bed.Cloud.App.Backend.AdminSetDocument($"users/{bed.Uid}/cats/cat-1",
            new Dictionary<string, object?> { ["profilePhotoStoragePath"] = CatCloudOperations.CatPhotoStoragePath(bed.Uid, "cat-1") }, merge: true);
        Store(RateUsPopup.AskedOnFirstStartKey, null);

        StartHome(null);
        // The photo loads after Home is up, so the popup may already be showing its fallback; the
        // frame after the wait lets it take over the name and picture.
        Assert.True(bed.Host.WaitUntil(() => bed.Assets.OnboardingData.profileTexture is not null));
        bed.Host.RunFrame();

        Assert.True(PopupUp);
        Assert.Equal("Does Mia enjoy the games?", Rate.textTitle!.Value);
        Assert.Equal("A few stars from you help us make more games for Mia.", Rate.textSubtitle!.Value);
        Assert.Same(bed.Assets.OnboardingData.profileTexture, Rate.imageCat!.sprite!.Picture);
    }

    [Fact]
    public void On_the_desktop_rating_opens_the_store_page_counts_as_rated_and_closes()
    {
        StartWith(null, null, null);

        bed.Tap(Button("RateButton"));
        // The press only starts the work. The wait covers the launch itself, and the half second
        // after it covers the popup's closing.
        Assert.True(bed.Host.WaitUntil(() => !Rate.IsLaunching));
        bed.Host.RunSeconds(0.5);

        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.kivo.zorvanta" }, bed.Urls.Opened);
        Assert.Equal("true", Stored(RateUsPopup.AppRatedKey));
        Assert.False(PopupUp);
    }

    [Fact]
    public void Where_the_store_offers_its_review_the_review_runs_and_no_page_opens()
    {
        // The setting makes the in-app review available, so the same button must run one review
        // flow and leave the store page unopened.
        StartWith(null, null, null, new AppSettings { InAppReviewAvailable = true });

        bed.Tap(Button("RateButton"));
        Assert.True(bed.Host.WaitUntil(() => !Rate.IsLaunching));

        Assert.Equal(1, bed.Cloud.App.InAppReview.LaunchedFlows);
        Assert.Empty(bed.Urls.Opened);
        Assert.Equal("true", Stored(RateUsPopup.AppRatedKey));
    }

    [Fact]
    public void When_nothing_could_open_the_app_is_not_counted_as_rated_and_the_popup_stays()
    {
        StartWith(null, null, null);
        // Refusal is switched on before the press, so the attempt to open the page fails; the
        // owner must then be able to try again, with nothing stored as rated.
        bed.Urls.Refuses = true;

        bed.Tap(Button("RateButton"));
        Assert.True(bed.Host.WaitUntil(() => !Rate.IsLaunching));
        bed.Host.RunSeconds(0.5);

        Assert.Null(Stored(RateUsPopup.AppRatedKey));
        Assert.True(PopupUp);
        Assert.Single(bed.Host.Log.Entries, e => e.Message.StartsWith("No program opens", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_rate_press_while_one_runs_is_ignored()
    {
        StartWith(null, null, null, new AppSettings { InAppReviewAvailable = true });
        // The delay keeps the first launch running across the frames of both taps. The check of
        // IsLaunching between them proves that the second press really lands during the first;
        // otherwise a single flow would say nothing about ignored presses.
        bed.Fault(CloudService.InAppReview).LatencyMilliseconds = 400;
        bed.Host.RunSeconds(1); // the review information fetched when the popup asked

        bed.Tap(Button("RateButton"));
        Assert.True(Rate.IsLaunching);
        bed.Tap(Button("RateButton"));
        Assert.True(bed.Host.WaitUntil(() => !Rate.IsLaunching));

        Assert.Equal(1, bed.Cloud.App.InAppReview.LaunchedFlows);
        Assert.Empty(bed.Urls.Opened);
    }

    [Fact]
    public void The_popup_follows_a_change_of_language_while_it_is_up()
    {
        StartWith(null, null, null);

        bed.Engine.Localization.SelectedLocale = bed.Engine.Localization.GetLocale("de")!;
        // The texts are refreshed on a later frame, not at the moment the locale is set.
        bed.Host.RunFrame();

        Assert.Equal("Gefällt dir Zorvanta?", Rate.textTitle!.Value);
    }
}
