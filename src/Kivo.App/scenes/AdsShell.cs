namespace Kivo.App.scenes;

/// <summary>The ads' layers as the pages composed here still name them; the ads' part of the shell is built in the ads folder.</summary>
public static class AdsShell
{
    public const int BannerSortOrder = ads.AdsShellView.BannerSortOrder;
}
