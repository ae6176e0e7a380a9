/*
 * Turns things that happen in the app into analytics events, so callers pass plain typed values
 * and never handle event names or parameter keys. Each Track method hands its arguments unchecked
 * to LogEvent, which with Parameter and SetUserProperty comes from the statically imported
 * Analytics class. The class keeps no state and requires no order of calls: a pause can be logged
 * without a start. Adding or deleting a cat also updates a user property, through
 * SetCatsCountUserProperty.
 */
using System.Globalization;
using static Kivo.App.cloud.analytics.Analytics;
using Kivo.App.cloud.auth;

namespace Kivo.App.cloud.analytics;

/// <summary>The analytics event catalogue: one operation per event, its parameters in a fixed order.</summary>
public static class KivoAnalytics
{
    public static void TrackOnboardingStarted(bool isReturningUser) =>
        LogEvent(AnalyticsEvent.OnboardingStarted, Parameter(AnalyticsParameterKey.IsReturningUser, isReturningUser));

    /// <summary>
    /// The step number and the total are neighbouring ints, so swapping them compiles and silently
    /// logs wrong progress; named arguments help at the call.
    /// </summary>
    public static void TrackOnboardingStepViewed(string stepName, int stepNumber, int totalSteps) =>
        LogEvent(AnalyticsEvent.OnboardingStepViewed,
            Parameter(AnalyticsParameterKey.StepName, stepName),
            Parameter(AnalyticsParameterKey.StepNumber, stepNumber),
            Parameter(AnalyticsParameterKey.TotalSteps, totalSteps));

    /// <summary>"selected_values" goes out only when there is a text to send.</summary>
    public static void TrackOnboardingStepCompleted(string stepName, int stepNumber, double timeSpentSeconds, string? selectedValues)
    {
        // A list, because the number of parameters varies: three when selectedValues is null or
        // empty, four otherwise.
        var parameters = new List<Kivo.Services.Cloud.AnalyticsParameter>
        {
            Parameter(AnalyticsParameterKey.StepName, stepName),
            Parameter(AnalyticsParameterKey.StepNumber, stepNumber),
            Parameter(AnalyticsParameterKey.TimeSpent, timeSpentSeconds),
        };
        // Only null and "" are left out; a text of blanks still counts as a value and is sent. It
        // is added last, so the first three parameters keep their places.
        if (!string.IsNullOrEmpty(selectedValues)) parameters.Add(Parameter(AnalyticsParameterKey.SelectedValues, selectedValues));
        LogEvent(AnalyticsEvent.OnboardingStepCompleted, parameters.ToArray());
    }

    /// <summary>
    /// Carries the same three parameters as a completed step without selected values, so time spent
    /// can be compared between the two events.
    /// </summary>
    public static void TrackOnboardingStepSkipped(string stepName, int stepNumber, double timeSpentSeconds) =>
        LogEvent(AnalyticsEvent.OnboardingStepSkipped,
            Parameter(AnalyticsParameterKey.StepName, stepName),
            Parameter(AnalyticsParameterKey.StepNumber, stepNumber),
            Parameter(AnalyticsParameterKey.TimeSpent, timeSpentSeconds));

    public static void TrackOnboardingCompleted(bool hasPhoto, bool hasName) =>
        LogEvent(AnalyticsEvent.OnboardingCompleted,
            Parameter(AnalyticsParameterKey.HasPhoto, hasPhoto),
            Parameter(AnalyticsParameterKey.HasName, hasName));

    public static void TrackGameSelected(string gameName) => LogEvent(AnalyticsEvent.GameSelected, AnalyticsParameterKey.GameName, gameName);
    public static void TrackGameStarted(string gameName) => LogEvent(AnalyticsEvent.GameStarted, AnalyticsParameterKey.GameName, gameName);
    public static void TrackGamePaused(string gameName) => LogEvent(AnalyticsEvent.GamePaused, AnalyticsParameterKey.GameName, gameName);
    public static void TrackGameResumed(string gameName) => LogEvent(AnalyticsEvent.GameResumed, AnalyticsParameterKey.GameName, gameName);

    /// <summary>
    /// The duration is in seconds and may hold a fraction, while the catch count is whole; neither
    /// is checked for negative values.
    /// </summary>
    public static void TrackGameEnded(string gameName, double durationSeconds, int charactersCatched) =>
        LogEvent(AnalyticsEvent.GameEnded,
            Parameter(AnalyticsParameterKey.GameName, gameName),
            Parameter(AnalyticsParameterKey.DurationSeconds, durationSeconds),
            Parameter(AnalyticsParameterKey.CharactersCatched, charactersCatched));

    /// <summary>
    /// Calm games report their name under CalmGameName, not GameName, so a report grouped by
    /// GameName does not include them.
    /// </summary>
    public static void TrackCalmGameSelected(string gameName) => LogEvent(AnalyticsEvent.CalmGameSelected, AnalyticsParameterKey.CalmGameName, gameName);
    public static void TrackCalmGameStarted(string gameName) => LogEvent(AnalyticsEvent.CalmGameStarted, AnalyticsParameterKey.CalmGameName, gameName);

    public static void TrackBlogOpened(string blogTitle) => LogEvent(AnalyticsEvent.BlogOpened, AnalyticsParameterKey.BlogName, blogTitle);
    public static void TrackBlogTagSelected(string tagName) => LogEvent(AnalyticsEvent.BlogTagSelected, AnalyticsParameterKey.TagName, tagName);
    public static void TrackBlogLoadMore() => LogEvent(AnalyticsEvent.BlogLoadMore);

    public static void TrackCatStoryStarted() => LogEvent(AnalyticsEvent.CatStoryStarted);
    /// <summary>
    /// Sends only whether an email was given, not the address itself.
    /// </summary>
    public static void TrackCatStorySubmitted(bool withEmail) => LogEvent(AnalyticsEvent.CatStorySubmitted, AnalyticsParameterKey.WithEmail, withEmail);

    public static void TrackSoundPlayed(string soundName) => LogEvent(AnalyticsEvent.SoundPlayed, AnalyticsParameterKey.SoundName, soundName);

    public static void TrackSettingsOpened() => LogEvent(AnalyticsEvent.SettingsOpened);
    public static void TrackLanguageChanged(string languageCode) => LogEvent(AnalyticsEvent.LanguageChanged, AnalyticsParameterKey.LanguageCode, languageCode);
    public static void TrackContactUsOpened() => LogEvent(AnalyticsEvent.ContactUsOpened);
    public static void TrackRateAppTapped() => LogEvent(AnalyticsEvent.RateAppTapped);
    /// <summary>
    /// Records the sign-out but performs none, and leaves the cats_count property as it was.
    /// </summary>
    public static void TrackSignOut() => LogEvent(AnalyticsEvent.SignOut);

    /// <summary>
    /// Logged as ProfileEdited, the name to search for in reports.
    /// </summary>
    public static void TrackProfileSaved(bool photoChanged) => LogEvent(AnalyticsEvent.ProfileEdited, AnalyticsParameterKey.PhotoChanged, photoChanged);

    /// <summary>
    /// Pass the count after the addition: going from two cats to three means 3, which is logged as
    /// a number and then stored as the text "3".
    /// </summary>
    public static void TrackCatAdded(int catsCount)
    {
        LogEvent(AnalyticsEvent.CatAdded, AnalyticsParameterKey.CatsCount, catsCount);
        SetCatsCountUserProperty(catsCount);
    }

    /// <summary>
    /// Switching leaves the number of cats alone, so the user property is not written here.
    /// </summary>
    public static void TrackCatSwitched(int catsCount) => LogEvent(AnalyticsEvent.CatSwitched, AnalyticsParameterKey.CatsCount, catsCount);

    /// <summary>
    /// Expects the count that remains, so deleting the last cat passes 0 and the property becomes
    /// "0" rather than being cleared.
    /// </summary>
    public static void TrackCatDeleted(int catsCount)
    {
        LogEvent(AnalyticsEvent.CatDeleted, AnalyticsParameterKey.CatsCount, catsCount);
        SetCatsCountUserProperty(catsCount);
    }

    /// <summary>The user property "cats_count" as decimal digits.</summary>
    public static void SetCatsCountUserProperty(int catsCount) =>
        SetUserProperty(AnalyticsParameterKey.CatsCount, catsCount.ToString(CultureInfo.InvariantCulture));
}
