/*
 * Holds the event names as compile-time constants, in the form Analytics.LogEvent takes as its
 * first argument. The string is what reaches the analytics service, so renaming a constant changes
 * nothing there, while editing its value makes later events count under a different name.
 * Constants are copied into the code that uses them, so another assembly that refers to one must
 * be rebuilt after its value changes.
 */
using Kivo.App.cloud.auth;

namespace Kivo.App.cloud.analytics;

/// <summary>The analytics event names.</summary>
public static class AnalyticsEvent
{
    /// <summary>
    /// The onboarding values share the short prefix ob_, so a search for "onboarding" among logged
    /// names does not find them.
    /// </summary>
    public const string OnboardingStarted = "ob_started";
    public const string OnboardingStepViewed = "ob_step_viewed";
    public const string OnboardingStepCompleted = "ob_step_completed";
    public const string OnboardingStepSkipped = "ob_step_skipped";
    public const string OnboardingCompleted = "ob_completed";
    public const string GameSelected = "game_selected";
    public const string GameStarted = "game_started";
    public const string GamePaused = "game_paused";
    public const string GameResumed = "game_resumed";
    public const string GameEnded = "game_ended";
    /// <summary>
    /// Calm games have event names of their own, so a count of game_started does not include
    /// calm_game_started.
    /// </summary>
    public const string CalmGameSelected = "calm_game_selected";
    public const string CalmGameStarted = "calm_game_started";
    public const string BlogOpened = "blog_opened";
    public const string BlogTagSelected = "blog_tag_selected";
    public const string BlogLoadMore = "blog_load_more";
    public const string CatStoryStarted = "cat_story_started";
    public const string CatStorySubmitted = "cat_story_submitted";
    public const string SoundPlayed = "sound_played";
    public const string SettingsOpened = "settings_opened";
    public const string LanguageChanged = "language_changed";
    public const string ContactUsOpened = "contact_us_opened";
    public const string RateAppTapped = "rate_app_tapped";
    public const string SignOut = "sign_out";
    public const string ProfileEdited = "profile_edited";
    public const string CatAdded = "cat_added";
    public const string CatSwitched = "cat_switched";
    public const string CatDeleted = "cat_deleted";

    // Named for completeness; the app sends none of these.
    public const string AppOpen = "app_open";
    public const string AppBackground = "app_background";
    public const string AppForeground = "app_foreground";
    public const string AccountDeleted = "account_deleted";
}
