/*
 * Builds one canvas with two overlays, both switched off at first, and hands their nodes to the
 * LoadingScreen component on that canvas. The component shows and hides them when the given
 * LoadingRequesterSO raises its events, so other screens ask through that channel and need no
 * reference to the nodes. Build returns the component, whose properties tell which overlay is
 * showing.
 */
using System.Numerics;
using Kivo.App.shell.localization;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.loading;

/// <summary>
/// The shell's overlays over every scene: the loading card on its dim, which takes every touch
/// while it shows, and the sign-in overlay, the waiting card.
/// </summary>
public static class LoadingScreenView
{
    public const int SortOrder = 100;

    public static LoadingScreen Build(LoadingRequesterSO loadingRequester, Sprite logo, SKColor fur, SignInNoticeSO signInNotice)
    {
        var canvas = UIFactory.CreateCanvas("LoadingScreen", SortOrder);
        var screen = canvas.Node.AddComponent<LoadingScreen>();
        // OnEnabled subscribes through this field with no null check, so it must be set before the
        // component is enabled.
        screen.loadingRequesterSO = loadingRequester;

        var holder = UIFactory.CreateRect(canvas.Node, "HolderLoadingScreen");
        UIFactory.Stretch(holder);
        var background = UIFactory.CreateImage(holder.Node, "Background", KivoColors.LoadingDim);
        UIFactory.Stretch(background.LayoutRect); // a raycast target: swallows every touch while shown
        var card = UIFactory.CreateImage(holder.Node, "Card", KivoColors.White);
        card.CornerRadius = 48;
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 360));
        var text = ScreenKit.Label(card.Node, "Text", LocalizationHelper.TableName, "loading", TextStyle.Heading, KivoColors.Black,
            align: TextAlign.Center, vertical: VerticalAlign.Middle);
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(560, 90));
        WaitingPaws.Row(card.Node, new Vector2(0, -60), fur);
        screen.holderLoadingScreen = holder.Node;
        // StartLoading recolours background, text and card for each style, so the colours given
        // above are only starting values.
        screen.imageLoadingBackground = background;
        screen.textLoading = text;
        screen.imageLoadingCard = card;
        // Only the holder is switched off, not the canvas node: LoadingScreen sits there and drops
        // its subscriptions when disabled.
        holder.Node.SetActive(false);

        var login = UIFactory.CreateRect(canvas.Node, "LoadingLogin");
        UIFactory.Stretch(login);
        WaitingCard.Build(login.Node, logo, fur, signInNotice, 300);
        screen.loadingLogin = login.Node;
        login.Node.SetActive(false);
        return screen;
    }
}
