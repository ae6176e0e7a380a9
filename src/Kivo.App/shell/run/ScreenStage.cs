namespace Kivo.App.shell.run;

/// <summary>What holds a place on the stage; see <see cref="ScreenStage"/>.</summary>
public enum StageRole
{
    /// <summary>Home's pages are up (the banner's screen).</summary>
    HomePages = 0,

    /// <summary>Something full-screen covers Home's pages: a popup, a form, a sub-screen.</summary>
    HomeCover = 1,

    /// <summary>A round, calm mode or the questionnaire's demo is on the screen, or on its way there.</summary>
    Live = 2,

    /// <summary>An ad, the consent form or one of their popups covers the screen.</summary>
    AdCover = 3,
}

/// <summary>
/// The one rule for what may cover what. While a round, calm mode or the questionnaire's demo is on
/// the screen, nothing but its own pause menu is drawn over it: ads, the consent form and their
/// popups wait for a screen between rounds, so a cat never answers for its owner. The banner belongs
/// to Home: it shows while Home's pages are up and nothing covers them. Screens hold their places
/// while they are on the screen and let go when they leave, however they leave; what shows is
/// derived from the places held, never counted from requests.
/// </summary>
public sealed class ScreenStage
{
    readonly Dictionary<StageRole, HashSet<object>> held = Enum.GetValues<StageRole>().ToDictionary(r => r, _ => new HashSet<object>());

    /// <summary>Raised on the main thread whenever a place is taken or given up.</summary>
    public event Action? Changed;

    /// <summary>A round, calm mode or the demo is on the screen (or a launch into one is under way).</summary>
    public bool IsLive => Holds(StageRole.Live);

    public bool IsHomeUp => Holds(StageRole.HomePages);

    public bool IsHomeCovered => Holds(StageRole.HomeCover);

    /// <summary>An ad, the consent form or one of their popups is on the screen.</summary>
    public bool IsAdOnScreen => Holds(StageRole.AdCover);

    /// <summary>Ads, the consent form and their popups may be drawn: nothing live is on the screen.</summary>
    public bool MayShowAds => !IsLive;

    /// <summary>The banner may show: Home's pages are up and nothing else is over them.</summary>
    public bool IsBannerAllowed => IsHomeUp && !IsHomeCovered && !IsLive && !IsAdOnScreen;

    public bool Holds(StageRole role) => held[role].Count > 0;

    /// <summary>Takes a place for a holder (once; taking it again changes nothing).</summary>
    public void Hold(StageRole role, object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (held[role].Add(holder)) Changed?.Invoke();
    }

    /// <summary>Gives a holder's place up; one not held changes nothing.</summary>
    public void Release(StageRole role, object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (held[role].Remove(holder)) Changed?.Invoke();
    }

    /// <summary>Takes or gives up a place.</summary>
    public void Set(StageRole role, object holder, bool hold)
    {
        if (hold) Hold(role, holder);
        else Release(role, holder);
    }
}
