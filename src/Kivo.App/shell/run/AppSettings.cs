namespace Kivo.App.shell.run;

/// <summary>Configured values of a run: versions, addresses and keys live here, never in code.</summary>
public sealed record AppSettings
{
    public string Version { get; init; } = "1.4.0";
    public string BuildNumber { get; init; } = "52";

    /// <summary>The small file of the app's storage that the network speed check downloads.</summary>
    public string SpeedCheckUrl { get; init; } = "https://storage.local/v0/b/zorvanta/o/public%2Fspeed-check.jpg?alt=media";

    /// <summary>The product's web site and social pages.</summary>
    public Kivo.App.shell.links.LinkSettings Links { get; init; } = new();

    /// <summary>The local cloud's own directory; null runs the app without a cloud (the start-up check then reports it missing).</summary>
    public string? CloudDirectory { get; init; }

    /// <summary>Where the games' music is kept once made (16-bit WAV files), so later runs need not make it again; null makes it every run.</summary>
    public string? ContentCacheDirectory { get; init; }

    /// <summary>Bytes of decoded web pictures (blog cards, preview slides) kept beyond those on screen.</summary>
    public long PictureCacheBytes { get; init; } = Kivo.App.shell.pictures.PictureCache.DefaultBudgetBytes;

    /// <summary>Posts and pictures loaded once into a new cloud; null seeds nothing.</summary>
    public string? CloudSeedDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "seed");

    /// <summary>The IP location service: its address (the lookup adds "/lite/me") and access token.</summary>
    public string IpInfoServiceAddress { get; init; } = "https://ipinfo.local";
    public string IpInfoToken { get; init; } = "5d1f8a2c7b3e90";

    /// <summary>Real seconds the IP lookup may take before the location is "Unknown".</summary>
    public int IpInfoTimeoutSeconds { get; init; } = 5;

    /// <summary>What the in-process stand-in of the IP location service answers.</summary>
    public string IpInfoStandInCountry { get; init; } = "Germany";
    public string IpInfoStandInCountryCode { get; init; } = "DE";
    public string IpInfoStandInContinent { get; init; } = "Europe";
    public string IpInfoStandInContinentCode { get; init; } = "EU";

    /// <summary>The post search: the service's application, its search-only key, the index of the posts and the host of an application ({0}).</summary>
    public string SearchApplicationId { get; init; } = "ZORVANTA01";
    public string SearchApiKey { get; init; } = "f3a9c27d5e8b41c6";
    public string SearchIndexName { get; init; } = "blogs";
    public string SearchHostFormat { get; init; } = "{0}-dsn.search.local";

    /// <summary>The "os" field of a new user profile.</summary>
    public string ProfileOsName { get; init; } = "android";

    /// <summary>
    /// Sign in anonymously as soon as the cloud is ready when nobody is signed in. Off: the
    /// questionnaire's login screen decides how the owner signs in.
    /// </summary>
    public bool SignInAnonymouslyAtStart { get; init; }

    /// <summary>The OAuth web client id that Google sign-in asks its ID tokens for (the local cloud's client by default).</summary>
    public string GoogleWebClientId { get; init; } = "zorvanta-desktop.google.local";

    /// <summary>Whether this platform offers Sign in with Apple; the desktop does not.</summary>
    public bool AppleSignInSupported { get; init; }

    /// <summary>The app's identifier in the store, and the store's web address its page is found under.</summary>
    public string AppIdentifier { get; init; } = "com.kivo.zorvanta";
    public string StoreWebAddress { get; init; } = "https://play.google.com";

    /// <summary>Where the photo picker opens; null is the user's pictures folder.</summary>
    public string? PicturesDirectory { get; init; }

    /// <summary>
    /// Whether the store offers its in-app review here. The desktop has none: a rating goes to the
    /// store's page in the browser instead.
    /// </summary>
    public bool InAppReviewAvailable { get; init; }

    /// <summary>The address the support mail link writes to.</summary>
    public string ContactEmail { get; init; } = "hello@zorvanta.example";

    /// <summary>Real seconds the start (splash, cloud, sign-in) may take before the screen says what is wrong and offers a retry.</summary>
    public float StartupSeconds { get; init; } = 10f;

    /// <summary>
    /// Real seconds before the second attempt to read a user profile that could not be read at
    /// sign-in; each further wait doubles, up to a minute.
    /// </summary>
    public float ProfileRetrySeconds { get; init; } = 5f;

    /// <summary>The app's ad units and app identifiers.</summary>
    public Kivo.App.shell.run.AdUnitSettings AdUnits { get; init; } = new();

    /// <summary>
    /// How the ad network behaves, fixed (tests change it in place); none follows "ads.json" in the
    /// cloud's directory, or the defaults without a cloud.
    /// </summary>
    public Kivo.Services.Ads.AdSettings? Ads { get; init; }

    /// <summary>The ad network's settings file to follow; none means "ads.json" in the cloud's directory.</summary>
    public string? AdsSettingsFile { get; init; }
}
