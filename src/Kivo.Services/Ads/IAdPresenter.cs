namespace Kivo.Services.Ads;

/// <summary>
/// What draws the ad service's views: the app's engine. The service decides every outcome and
/// hands its presenter what to show; the presenter reports what the user did through the
/// presentation it was given. Called on the main thread.
/// </summary>
public interface IAdPresenter
{
    /// <summary>A banner was loaded, shown, hidden or destroyed; draw it as it now is.</summary>
    void BannerChanged(BannerView changed);

    /// <summary>Cover the screen with a full-screen ad until the user closes it or the ad ends.</summary>
    void PresentFullScreen(FullScreenPresentation shown);

    /// <summary>Show the consent form or the privacy options form until the user answers.</summary>
    void PresentConsentForm(ConsentFormPresentation shown);

    /// <summary>Show the ad inspector until the user closes it.</summary>
    void PresentAdInspector(AdInspectorPresentation shown);
}
