/*
 * Names the screen edge a BannerView is created for and reports in its Position.
 */
namespace Kivo.Services.Ads;

public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}
