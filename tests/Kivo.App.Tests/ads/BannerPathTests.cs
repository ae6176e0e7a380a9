/*
 * Walks the app through a story form, a sign-out and an account deletion, and checks on the
 * shell's AdSurface whether the banner is up at each stage. StartHome comes first in each test,
 * since it hands the app the pictures folder and waits for the banner. The story tests then go
 * through OpenStoryForm, and those that send a story through FillAndSubmit, which stops at the
 * e-mail popup so that each test can choose how to leave it. The tests that leave Home end with
 * NeverShown, which watches the questionnaire frame by frame.
 */
using Kivo.App.ads;
using Kivo.App.blog;
using Kivo.App.content;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.Tests.settings;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.App.Tests.ads;

/// <summary>
/// The ways that used to take the banner away for good or leave it where it does not belong: the
/// story form closed or sent, sign-out and account deletion. The banner is Home's: back when a
/// screen over Home goes, however it goes, and never anywhere else.
/// </summary>
public sealed class BannerPathTests : IDisposable
{
    const string Story = "Luna sleeps in the sink every morning and sings to the pigeons.";

    readonly SettingsBed bed = new();
    /// <summary>
    /// Passed to the app as its pictures directory, so the gallery offers the photo that
    /// OpenStoryForm puts here.
    /// </summary>
    readonly TempFolder pictures = new("banner-pictures");

    public void Dispose()
    {
        bed.Dispose();
        pictures.Dispose();
    }

    /// <summary>
    /// Looked up in the initializer scene, not in Home, so it can still be asked once Home has been
    /// unloaded.
    /// </summary>
    AdSurface Surface => bed.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<AdSurface>()!;

    /// <summary>
    /// Reads the state in the hierarchy, so a banner under an inactive parent counts as hidden too.
    /// </summary>
    bool BannerShown => Surface.banner.ActiveInHierarchy;

    void StartHome(AdSettings? ads = null)
    {
        bed.StartHome(new AppSettings { Ads = ads ?? new AdSettings(), PicturesDirectory = pictures.Path });
        Assert.True(bed.Host.RunUntil(() => BannerShown, 5), "No banner on Home.");
    }

    /// <summary>Runs a few seconds and fails on the first frame that shows the banner.</summary>
    void NeverShown(double seconds, string where)
    {
        // Counts 60 frames to a second, so 5 seconds are 300 checks; looking after each frame
        // catches a banner that only flashes up.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            bed.Host.RunFrame();
            Assert.False(BannerShown, "The banner showed on " + where + ".");
        }
    }

    // ---- the story form ----

    CatStoryRequestScreen OpenStoryForm()
    {
        // Written before the gallery is opened, under the name FillAndSubmit later looks for.
        File.WriteAllBytes(Path.Combine(pictures.Path, "luna-1.jpg"), BlogArt.Jpeg("blog/meet-luna/photo-1.jpg", 600)!);
        bed.OpenTab(2);
        bed.Tap(bed.Home!.FindAll<LayoutRect>().First(r => r.Node.Name == "ShareStory"));
        bed.Host.RunSeconds(0.4);
        var form = bed.Find<CatStoryRequestScreen>();
        Assert.True(form.Node.ActiveInHierarchy);
        // Proves the form took the banner away; without this, a later check that it is back could
        // pass on a banner that had never gone.
        Assert.False(BannerShown);
        return form;
    }

    /// <summary>A name, a story and a photo as the owner gives them, then Send story: the e-mail popup rises.</summary>
    void FillAndSubmit(CatStoryRequestScreen form)
    {
        bed.Type(form.textCatName!.inputField!, "Luna");
        bed.Type(form.textCatStory!.inputField!, Story);
        var slot = form.Node.GetComponentsInChildren<ButtonImageUpload>().First();
        bed.Tap(slot);
        Assert.True(bed.Host.WaitUntil(() => slot.gallery!.IsMediaPickerBusy()), "The gallery did not open.");
        bed.Host.RunFrames(2);
        // Single throws unless exactly one entry has this name, so a missing or doubled photo
        // stops the test here.
        bed.Tap(slot.gallery!.picker!.Entries.Single(e => Path.GetFileName(e.Path) == "luna-1.jpg").Tile);
        Assert.True(bed.Host.WaitUntil(() => slot.cropper!.IsCropperOpen), "The cropper did not open.");
        bed.Host.RunFrames(2);
        bed.Tap(slot.cropper!.buttonUse!);
        bed.Host.RunFrames(2);
        bed.Tap(form.Node.Find("Scroll/Viewport/Content/SubmitRow/Submit")!.GetComponent<LayoutRect>()!);
        // Waits for the submit operation as well as the popup, so the caller does not act while
        // the form is still working.
        Assert.True(bed.Host.WaitUntil(() => form.LastOperation.IsCompleted && form.popupEmail.ActiveInHierarchy), "The e-mail popup did not rise.");
        bed.Host.RunSeconds(0.4);
    }

    /// <summary>
    /// Closing without sending brings the banner back within two frames, and it must still be there
    /// three seconds later.
    /// </summary>
    [Fact]
    public void The_banner_is_back_when_the_story_form_is_closed_with_its_close_button()
    {
        StartHome();
        var form = OpenStoryForm();

        form.ButtonClose();
        bed.Host.RunFrames(2);

        Assert.True(BannerShown);
        bed.Host.RunSeconds(3);
        Assert.True(BannerShown);
    }

    /// <summary>
    /// With an address given, no ad stands in between: two frames after filing, the form is gone
    /// and both banner and thanks are up.
    /// </summary>
    [Fact]
    public void The_banner_is_back_when_the_story_is_sent_with_an_e_mail_and_the_thanks_show_at_once()
    {
        StartHome();
        var form = OpenStoryForm();
        FillAndSubmit(form);

        bed.Type(form.textEmail!.inputField!, "owner@example.org");
        form.ButtonSubmitEmail();
        Assert.True(bed.Host.WaitUntil(() => form.LastOperation.IsCompleted), "The story was not filed.");
        bed.Host.RunFrames(2);

        Assert.False(form.Node.ActiveInHierarchy);
        Assert.True(BannerShown);
        Assert.True(form.holderThanks!.ActiveInHierarchy);
    }

    /// <summary>
    /// Closing the e-mail popup still files the story, but an interstitial then holds back the
    /// thanks and the banner until it is closed.
    /// </summary>
    [Fact]
    public void Sent_without_an_e_mail_the_interstitial_comes_first_and_the_thanks_and_the_banner_after_it()
    {
        // The four seconds run under the ad below outlast this delay of two, so the close button
        // can be tapped by then.
        var ads = new AdSettings { InterstitialCloseSeconds = 2 };
        StartHome(ads);
        // The interstitial has to be loaded before the story is sent, or there would be none to
        // present.
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<InterstitialViewController>()!.Interstitial is not null, 10));
        var form = OpenStoryForm();
        FillAndSubmit(form);

        form.ButtonCloseEmail();
        Assert.True(bed.Host.WaitUntil(() => form.LastOperation.IsCompleted && Surface.Presentation is not null), "No interstitial after the story was filed.");
        bed.Host.RunFrames(2);
        Assert.False(form.holderThanks!.ActiveInHierarchy);
        Assert.False(BannerShown);

        // Longer than the thanks would have lasted under the ad.
        bed.Host.RunSeconds(4);
        // The thanks must wait for the ad to close; started beneath it, they would be over before
        // the owner saw them.
        Assert.False(form.holderThanks.ActiveInHierarchy);
        bed.Tap(Surface.closeButton);
        bed.Host.RunFrames(2);
        Assert.True(form.holderThanks.ActiveInHierarchy);
        Assert.True(BannerShown);
    }

    // ---- leaving Home for the questionnaire ----

    [Fact]
    public void After_sign_out_no_banner_covers_the_questionnaire_or_its_demo()
    {
        StartHome();
        bed.OpenSettings();
        // Settings leave the banner up, so it is the sign-out that has to remove it.
        Assert.True(BannerShown);

        bed.TapRow("settings_sign_out");
        // A guest is asked first what signing out loses.
        bed.Tap(bed.Find<Kivo.App.settings.GuestSignOutConfirmation>().buttonSignOutAnyway!);
        // Home must be gone and the questionnaire loaded before watching begins, as the banner may
        // rightly show until then.
        Assert.True(bed.Host.RunUntil(() => bed.Home is null && bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 10));
        NeverShown(5, "the questionnaire");
        Assert.False(bed.Assets.AdViewRequester.Stage.IsHomeUp);
    }

    /// <summary>
    /// Checks the log as well as the screen: a banner requested while Home is being torn down would
    /// not have to be visible to be wrong.
    /// </summary>
    [Fact]
    public void After_account_deletion_no_banner_covers_the_questionnaire_and_none_is_loaded_while_Home_goes()
    {
        StartHome();
        bed.OpenSettings();
        bed.TapRow("settings_delete");
        bed.Host.RunSeconds(0.6);
        var screen = bed.Find<DeleteAccountScreen>();
        bed.Type(screen.inputField!, "DELETE");
        // Counted just before the deletion, because starting Home has loads of its own; only the
        // difference matters.
        var bannerLoads = bed.Host.Log.Entries.Count(e => e.Message == "Loading banner ad.");

        bed.Tap(screen.deleteButton!);
        Assert.True(bed.Host.RunUntil(() => bed.Home is null && bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 10));
        NeverShown(5, "the questionnaire");
        // Read after the five watched seconds, so a load started late on the questionnaire would
        // also raise the count.
        Assert.Equal(bannerLoads, bed.Host.Log.Entries.Count(e => e.Message == "Loading banner ad."));
    }
}
