using System.Numerics;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.startup;

/// <summary>
/// The card that shows while the app signs in: a cream page with the mark, the waiting note,
/// hopping dots in the mark's fur colour and, while the profile cannot be read, a line that the app is still trying.
/// </summary>
public static class WaitingCard
{
    const string Table = LocalizationHelper.TableName;

    public static void Build(Node parent, Sprite logo, SKColor fur, SignInNoticeSO signInNotice, float logoSize)
    {
        ScreenKit.Page(parent, KivoColors.Cream).RaycastTarget = false;
        var mark = UIFactory.CreateImage(parent, "Logo", KivoColors.White);
        mark.Sprite = logo;
        mark.PreserveAspect = true;
        UIFactory.Place(mark.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(logoSize, logoSize));
        // One line that shrinks where a language runs long: a second line of a word or two looks broken here.
        var note = ScreenKit.FitLine(ScreenKit.Label(parent, "Waiting", Table, "signin_waiting", TextStyle.Heading, KivoColors.Plum, align: TextAlign.Center));
        ScreenKit.Across(note.LayoutRect, -100, 140, SideMargin, SideMargin);
        WaitingPaws.Row(parent, new Vector2(0, -240), fur);
        ProfileRetryLine(parent, signInNotice);
    }

    /// <summary>Units kept free at each side of a text that spans the screen, on the narrowest phone too.</summary>
    public const float SideMargin = 60f;

    /// <summary>Below the dots, while the profile cannot be read: the app is still trying.</summary>
    static void ProfileRetryLine(Node parent, SignInNoticeSO signInNotice)
    {
        var line = ScreenKit.Label(parent, "ProfileRetry", Table, "signin_profile_retry", TextStyle.Body, KivoColors.Plum, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        UIFactory.Place(line.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -390), new Vector2(860, 170));
        var notice = parent.AddComponent<SignInNotice>();
        notice.signInNoticeSO = signInNotice;
        notice.line = line.Node;
        line.Node.SetActive(false);
    }
}
