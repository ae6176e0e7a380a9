/*
 * Holds the names under which event values are sent, for use with Analytics.Parameter; editing a
 * string makes later values arrive under a different parameter.
 */
namespace Kivo.App.cloud.analytics;

/// <summary>The analytics parameter names.</summary>
public static class AnalyticsParameterKey
{
    public const string DurationSeconds = "duration_seconds";
    public const string StepName = "step_name";
    public const string StepNumber = "step_number";
    public const string TotalSteps = "total_steps";
    /// <summary>
    /// The sent name carries the unit, seconds, which the constant's name leaves out.
    /// </summary>
    public const string TimeSpent = "time_spent_seconds";
    /// <summary>
    /// Analytics.Parameter takes one number, bool or string, so several selections have to be
    /// combined into a single value first.
    /// </summary>
    public const string SelectedValues = "selected_values";
    public const string IsReturningUser = "is_returning_user";
    public const string HasName = "has_name";
    public const string HasPhoto = "has_photo";
    public const string GameName = "game_name";
    public const string CalmGameName = "calm_game_name";
    public const string CharactersCatched = "characters_catched";
    public const string BlogName = "blog_name";
    public const string TagName = "tag_name";
    public const string WithEmail = "with_email";
    public const string SoundName = "sound_name";
    public const string LanguageCode = "language_code";
    public const string PhotoChanged = "photo_changed";
    public const string CatsCount = "cats_count";
}
