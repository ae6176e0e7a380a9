using Kivo.App.cloud.analytics;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The calm launcher of the home screen: a calm tile's choice is recorded, an interstitial asked
/// for, and once it has been seen the app switches to "Calm" behind the solid loading overlay. A
/// launch that gives up says so on the home screen, and a tap may try again.
/// </summary>
public sealed class CalmScreen : Component
{
    public const string TimeoutError = "Calm scene failed to load within timeout.";

    [Required] public CalmGameData? calmGameData;
    [Required] public SceneLoadEventSO? sceneLoadEventSO;
    [Required] public LoadingRequesterSO? loadingRequesterSO;
    [Required] public AdViewRequesterSO? adViewRequesterSO;
    [Required] public AudioConfigurationSO? audioConfigurationSO;

    /// <summary>Where the owner is told that calm mode did not open.</summary>
    [Required] public Toast? toast;

    SceneLaunch? launch;

    /// <summary>True from a tile's tap until "Calm" is there or the launch gave up.</summary>
    public bool IsLaunching => launch?.IsLaunching == true;

    protected override void OnCreated()
    {
        CalmPreviewButton.OpenCalmMode += OnOpenCalmMode;
        launch = new SceneLaunch(this, SceneName.CALM_SCENE, TimeoutError)
        {
            sceneLoadEventSO = sceneLoadEventSO,
            loadingRequesterSO = loadingRequesterSO,
            stage = adViewRequesterSO!.Stage,
        };
        launch.Attach();
    }

    protected override void OnDestroyed()
    {
        CalmPreviewButton.OpenCalmMode -= OnOpenCalmMode;
        launch?.Detach();
    }

    void OnOpenCalmMode(CalmGameType calm)
    {
        // A second tap while the first launch runs would ask for a second interstitial and scene.
        if (launch is null || launch.IsLaunching) return;
        calmGameData!.CalmGameType = calm;
        audioConfigurationSO!.SetVolume();
        adViewRequesterSO!.RiseRequestInterstitial();
        adViewRequesterSO.RiseHideBanner();
        Analytics.LogEvent(AnalyticsEvent.CalmGameSelected, AnalyticsParameterKey.CalmGameName, calm.name);
        launch.Start(GaveUp);
    }

    void GaveUp() => toast!.Show(LocalizationHelper.GetLocalizedString(FailedKey));

    /// <summary>The line that says calm mode did not open.</summary>
    public const string FailedKey = "calm_failed";
}
