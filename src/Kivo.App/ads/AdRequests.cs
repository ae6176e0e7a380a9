using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>Builds the app's ad requests: personalised only where the user consented or no consent is needed.</summary>
public static class AdRequests
{
    public static AdRequest Build(LocalAds ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        var request = new AdRequest();
        if (!AllowsPersonalisedAds(ads.ConsentInformation)) request.Extras[AdRequest.NonPersonalizedExtra] = "1";
        return request;
    }

    public static bool AllowsPersonalisedAds(ConsentInformation consent) =>
        consent.ConsentStatus == ConsentStatus.NotRequired || consent.Choice == ConsentChoice.Granted;
}
