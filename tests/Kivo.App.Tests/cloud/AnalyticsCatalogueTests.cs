/*
 * Pins down the name, parameter types, values and order of the analytics events the app sends.
 * Calls maps a label to a tracking call, because attribute arguments cannot hold delegates, and
 * the theories pick a call by its label. The tracking methods are static and take no bed, so a
 * test must open its AppCloudBed before the call and then read what that bed's back end recorded.
 */
using System.Globalization;
using Kivo.App.cloud.analytics;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// A new event needs both an entry in Calls and a row in the theory below. An entry without a row
/// is not run, and a row without an entry fails with KeyNotFoundException.
/// </summary>
public sealed class AnalyticsCatalogueTests
{
    /// <summary>
    /// The calls run only when a test invokes them, not when the dictionary is built. Labels with a
    /// suffix cover variants of one event. "GameSelected(direct)" logs through Analytics with the
    /// shared name constants and must give the same result as the KivoAnalytics method.
    /// OnboardingCompleted passes two different flags, so swapping them would show up as has_photo
    /// 1 and has_name 0.
    /// </summary>
    static readonly Dictionary<string, Action> Calls = new()
    {
        ["OnboardingStarted(true)"] = () => KivoAnalytics.TrackOnboardingStarted(true),
        ["OnboardingStarted(false)"] = () => KivoAnalytics.TrackOnboardingStarted(false),
        ["OnboardingStepViewed"] = () => KivoAnalytics.TrackOnboardingStepViewed("cat_name", 2, 8),
        ["OnboardingStepCompleted(empty)"] = () => KivoAnalytics.TrackOnboardingStepCompleted("cat_age", 3, 4.25, ""),
        ["OnboardingStepCompleted(values)"] = () => KivoAnalytics.TrackOnboardingStepCompleted("cat_needs", 4, 2, "Play,Calm"),
        ["OnboardingStepSkipped"] = () => KivoAnalytics.TrackOnboardingStepSkipped("photo", 7, 1.5),
        ["OnboardingCompleted"] = () => KivoAnalytics.TrackOnboardingCompleted(hasPhoto: false, hasName: true),
        ["GameSelected"] = () => KivoAnalytics.TrackGameSelected("NeonBug"),
        ["GameSelected(direct)"] = () => Analytics.LogEvent(AnalyticsEvent.GameSelected, AnalyticsParameterKey.GameName, "NeonBug"),
        ["GameStarted"] = () => KivoAnalytics.TrackGameStarted("NeonBug"),
        ["GamePaused"] = () => KivoAnalytics.TrackGamePaused("NeonBug"),
        ["GameResumed"] = () => KivoAnalytics.TrackGameResumed("NeonBug"),
        ["GameEnded"] = () => KivoAnalytics.TrackGameEnded("NeonBug", 31.5, 16),
        ["CalmGameSelected"] = () => KivoAnalytics.TrackCalmGameSelected("Aquarium"),
        ["CalmGameStarted"] = () => KivoAnalytics.TrackCalmGameStarted("Aquarium"),
        ["BlogOpened"] = () => KivoAnalytics.TrackBlogOpened("Meet Pepper"),
        ["BlogTagSelected"] = () => KivoAnalytics.TrackBlogTagSelected("CAT_CARE"),
        ["BlogLoadMore"] = KivoAnalytics.TrackBlogLoadMore,
        ["CatStoryStarted"] = KivoAnalytics.TrackCatStoryStarted,
        ["CatStorySubmitted"] = () => KivoAnalytics.TrackCatStorySubmitted(true),
        ["SoundPlayed"] = () => KivoAnalytics.TrackSoundPlayed("purr"),
        ["SettingsOpened"] = KivoAnalytics.TrackSettingsOpened,
        ["LanguageChanged"] = () => KivoAnalytics.TrackLanguageChanged("ja"),
        ["ContactUsOpened"] = KivoAnalytics.TrackContactUsOpened,
        ["RateAppTapped"] = KivoAnalytics.TrackRateAppTapped,
        ["SignOut"] = KivoAnalytics.TrackSignOut,
        ["ProfileSaved"] = () => KivoAnalytics.TrackProfileSaved(false),
        ["CatAdded"] = () => KivoAnalytics.TrackCatAdded(2),
        ["CatSwitched"] = () => KivoAnalytics.TrackCatSwitched(3),
        ["CatDeleted"] = () => KivoAnalytics.TrackCatDeleted(1),
    };

    /// <summary>
    /// Expected parameters read name:Type=value, parted by spaces. Flags go out as Long 1 or 0, and
    /// times as Double even when whole, as in time_spent_seconds:Double=2. The
    /// OnboardingStepCompleted(empty) row expects selected_values to be left out, not sent without
    /// content. The label is not always close to the event name: ProfileSaved goes out as
    /// profile_edited.
    /// </summary>
    [Theory]
    [InlineData("OnboardingStarted(true)", "ob_started", "is_returning_user:Long=1")]
    [InlineData("OnboardingStarted(false)", "ob_started", "is_returning_user:Long=0")]
    [InlineData("OnboardingStepViewed", "ob_step_viewed", "step_name:String=cat_name step_number:Long=2 total_steps:Long=8")]
    [InlineData("OnboardingStepCompleted(empty)", "ob_step_completed", "step_name:String=cat_age step_number:Long=3 time_spent_seconds:Double=4.25")]
    [InlineData("OnboardingStepCompleted(values)", "ob_step_completed", "step_name:String=cat_needs step_number:Long=4 time_spent_seconds:Double=2 selected_values:String=Play,Calm")]
    [InlineData("OnboardingStepSkipped", "ob_step_skipped", "step_name:String=photo step_number:Long=7 time_spent_seconds:Double=1.5")]
    [InlineData("OnboardingCompleted", "ob_completed", "has_photo:Long=0 has_name:Long=1")]
    [InlineData("GameSelected", "game_selected", "game_name:String=NeonBug")]
    [InlineData("GameSelected(direct)", "game_selected", "game_name:String=NeonBug")]
    [InlineData("GameStarted", "game_started", "game_name:String=NeonBug")]
    [InlineData("GamePaused", "game_paused", "game_name:String=NeonBug")]
    [InlineData("GameResumed", "game_resumed", "game_name:String=NeonBug")]
    [InlineData("GameEnded", "game_ended", "game_name:String=NeonBug duration_seconds:Double=31.5 characters_catched:Long=16")]
    [InlineData("CalmGameSelected", "calm_game_selected", "calm_game_name:String=Aquarium")]
    [InlineData("CalmGameStarted", "calm_game_started", "calm_game_name:String=Aquarium")]
    [InlineData("BlogOpened", "blog_opened", "blog_name:String=Meet Pepper")]
    [InlineData("BlogTagSelected", "blog_tag_selected", "tag_name:String=CAT_CARE")]
    [InlineData("BlogLoadMore", "blog_load_more", "")]
    [InlineData("CatStoryStarted", "cat_story_started", "")]
    [InlineData("CatStorySubmitted", "cat_story_submitted", "with_email:Long=1")]
    [InlineData("SoundPlayed", "sound_played", "sound_name:String=purr")]
    [InlineData("SettingsOpened", "settings_opened", "")]
    [InlineData("LanguageChanged", "language_changed", "language_code:String=ja")]
    [InlineData("ContactUsOpened", "contact_us_opened", "")]
    [InlineData("RateAppTapped", "rate_app_tapped", "")]
    [InlineData("SignOut", "sign_out", "")]
    [InlineData("ProfileSaved", "profile_edited", "photo_changed:Long=0")]
    [InlineData("CatAdded", "cat_added", "cats_count:Long=2")]
    [InlineData("CatSwitched", "cat_switched", "cats_count:Long=3")]
    [InlineData("CatDeleted", "cat_deleted", "cats_count:Long=1")]
    public void Each_event_goes_out_with_its_typed_parameters_in_order(string call, string eventName, string parameters)
    {
        // Looks unused by the call below, but has to be open first, because the static tracker is
        // not handed a back end.
        using var bed = new AppCloudBed();

        Calls[call]();

        // Single also fails on a second event, so a call that does extra work, such as CatAdded
        // setting a user property, must still log just one.
        var recorded = Assert.Single(bed.App.Backend.ListAnalyticsEvents());
        Assert.Equal(eventName, recorded.Name);
        // Compared as one string, so a changed order, type or extra parameter fails as surely as a
        // wrong value.
        Assert.Equal(parameters, string.Join(" ", recorded.Parameters.Select(Describe)));
    }

    /// <summary>
    /// The invariant culture keeps 4.25 from becoming "4,25" on some machines. The type has to be
    /// part of the text, since a Double 2 and a Long 2 both print as "2".
    /// </summary>
    static string Describe(AnalyticsParameter p) =>
        $"{p.Name}:{p.Type}={Convert.ToString(p.Value, CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The count goes out twice: as a Long parameter of the event, checked above, and as a user
    /// property, whose value is the text "2" or "1".
    /// </summary>
    [Theory]
    [InlineData("CatAdded", "2")]
    [InlineData("CatDeleted", "1")]
    public void Adding_and_deleting_a_cat_also_set_the_cats_count_user_property(string call, string expected)
    {
        using var bed = new AppCloudBed();
        Calls[call]();
        // Exactly one property may be set, so a second one added to these calls would fail here.
        var property = Assert.Single(bed.App.Backend.ListUserProperties());
        Assert.Equal(("cats_count", expected), (property.Name, property.Value));
    }

    /// <summary>
    /// The id is set once, before the property and the event, and both must carry it though neither
    /// call passes it.
    /// </summary>
    [Fact]
    public void The_user_id_goes_with_every_later_event()
    {
        using var bed = new AppCloudBed();
        Analytics.SetUserId("uid-7");
        KivoAnalytics.SetCatsCountUserProperty(3);
        KivoAnalytics.TrackSettingsOpened();

        Assert.Equal("uid-7", Assert.Single(bed.App.Backend.ListAnalyticsEvents()).UserId);
        // The count given as the number 3 is recorded as the text "3", together with the id that
        // was current when it was set.
        Assert.Equal(("3", "uid-7"), (bed.App.Backend.ListUserProperties().Single().Value, bed.App.Backend.ListUserProperties().Single().UserId));
    }
}
