using Kivo.App.cloud.config;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// Adds the season's content to the home screen when the remote "is_season_active" says a season
/// is on: a seasonal card at the end of the carousel, the ornaments, and seasonal tiles at the
/// front of the game grid. Read once, when the home screen starts.
/// </summary>
public sealed class SeasonController : Component
{
    [Required] public DynamicScrollView? gamePreviewScroll;
    public List<Template> seasonGamePreviews = new();
    [Required] public UICarousel? infiniteCarousel;
    [Required] public Template? seasonCard;
    public List<Node> seasonOrnaments = new();

    /// <summary>The app's version string, for the start-up log line.</summary>
    public string appVersion = "";

    /// <summary>Reads the remote "is_season_active" value; none reads the remote value itself.</summary>
    public Func<bool>? isSeasonActive;

    public bool IsSeasonShown { get; private set; }

    protected override void OnStarted()
    {
        var active = isSeasonActive?.Invoke() ?? RemoteConfig.IsSeasonActive;
        Log.Info("RemoteConfig.IsSeasonActive: " + (active ? "True" : "False") + ", App version: " + appVersion);
        if (active) ActivateSeason();
    }

    void ActivateSeason()
    {
        IsSeasonShown = true;
        infiniteCarousel!.AddItem(Node.Instantiate(seasonCard!).GetComponent<Kivo.Engine.UI.LayoutRect>());
        ActivateOrnaments();
        gamePreviewScroll!.AddSeasonGame(seasonGamePreviews);
    }

    void ActivateOrnaments()
    {
        foreach (var ornament in seasonOrnaments) ornament.SetActive(true);
    }
}
