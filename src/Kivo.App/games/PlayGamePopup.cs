using System.Globalization;
using System.Text;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.config;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// The home screen's play popup: the chosen game's name and icon, how many characters and how fast,
/// and Play, which switches to the round behind the solid loading overlay.
/// </summary>
public sealed class PlayGamePopup : Component
{
    public const string TimeoutError = "Game scene failed to load within timeout.";

    /// <summary>A counter: the number the round gets and the slider's largest.</summary>
    public const string CounterFormat = "{0}/ {1}";

    static readonly CompositeFormat Counters = CompositeFormat.Parse(CounterFormat);

    [Required] public Node? holderPopup;
    [Required] public GameData? gameData;
    public Slider? sliderCharactersNumber;
    public Slider? sliderCharacterSpeed;
    public Text? textCharactersNumber;
    public Text? textCharactersSpeed;
    public Text? textName;
    public PictureFill? imageIcon;
    [Required] public SceneLoadEventSO? sceneLoadEventSO;
    [Required] public LoadingRequesterSO? loadingRequesterSO;
    [Required] public AdViewRequesterSO? adViewRequesterSO;
    [Required] public AudioConfigurationSO? audioConfigurationSO;

    /// <summary>Reads the remote "show_interstitial_on_start" value; none reads the remote value itself.</summary>
    public Func<bool>? showInterstitialOnStart;

    /// <summary>Shown when a launch gave up, so the owner knows to try again.</summary>
    public Node? launchFailedMessage;

    SceneLaunch? launch;

    /// <summary>True from Play until the round is there or the launch gave up; further presses of Play are ignored.</summary>
    public bool IsLoadingGame { get; private set; }

    public bool IsOpen => holderPopup?.ActiveSelf == true;

    protected override void OnCreated()
    {
        GamePreviewButton.OpenPlayPopup += Open;
        launch = new SceneLaunch(this, SceneName.GAME_SCENE, TimeoutError)
        {
            sceneLoadEventSO = sceneLoadEventSO,
            loadingRequesterSO = loadingRequesterSO,
            stage = adViewRequesterSO!.Stage,
        };
        launch.Attach();
    }

    protected override void OnDestroyed()
    {
        GamePreviewButton.OpenPlayPopup -= Open;
        launch?.Detach();
    }

    /// <summary>Shows the popup for this game; the tiles ask for it.</summary>
    public void Open(GameType game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // Armed again, unless a launch still runs (a reward can arrive while the overlay is up).
        IsLoadingGame = launch?.IsLaunching == true;
        if (textName != null)
        {
            if (game.gameName is { } name) LocalizedText.Bind(textName, name.Table, name.Key);
            else textName.Value = game.name;
        }
        // Its own icon once its round has been made, the still preview before.
        if (imageIcon != null) imageIcon.sprite = game.PreviewCharacter;
        UpdateCounterText();
        gameData!.GameType = game;
        WriteSliders(gameData);
        launchFailedMessage?.SetActive(false);
        // The popup covers Home while it is up (its holder marks the stage), so the banner stays away.
        holderPopup!.SetActive(true);
    }

    /// <summary>Bound to the value changes of both sliders; run when the popup opens.</summary>
    public void UpdateCounterText()
    {
        if (textCharactersNumber != null && sliderCharactersNumber != null) textCharactersNumber.Value = Counter(sliderCharactersNumber);
        if (textCharactersSpeed != null && sliderCharacterSpeed != null) textCharactersSpeed.Value = Counter(sliderCharacterSpeed);
    }

    // What the round will get (the value truncated), not the slider's fraction, in digits every language reads.
    static string Counter(Slider slider) =>
        string.Format(CultureInfo.InvariantCulture, Counters, Whole(slider.Value), Whole(slider.MaxValue));

    static int Whole(float value) => (int)value;

    void WriteSliders(GameData data)
    {
        if (sliderCharactersNumber != null) data.CharacterNumber = Whole(sliderCharactersNumber.Value);
        if (sliderCharacterSpeed != null) data.CharacterSpeed = Whole(sliderCharacterSpeed.Value);
    }

    /// <summary>Bound to the close button.</summary>
    public void ButtonClose()
    {
        if (IsLoadingGame || !holderPopup!.ActiveSelf) return;
        holderPopup.SetActive(false);
    }

    /// <summary>Bound to the Play button.</summary>
    public void ButtonNext()
    {
        if (IsLoadingGame || launch is null || launch.IsLaunching) return;
        IsLoadingGame = true;
        var game = gameData!.GameType;
        Analytics.LogEvent(AnalyticsEvent.GameSelected, AnalyticsParameterKey.GameName, game?.name ?? "");
        WriteSliders(gameData);
        audioConfigurationSO!.SetVolume();
        var interstitial = showInterstitialOnStart?.Invoke() ?? RemoteConfig.ShowInterstitialOnStart;
        if (interstitial && game?.GameTypeAccess != GameTypeAccess.Rewarded) adViewRequesterSO!.RiseRequestInterstitial();
        adViewRequesterSO!.RiseHideBanner();
        launchFailedMessage?.SetActive(false);
        launch.Start(GaveUp);
    }

    void GaveUp()
    {
        IsLoadingGame = false;
        launchFailedMessage?.SetActive(true);
    }
}
