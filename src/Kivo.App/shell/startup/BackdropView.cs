using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.startup;

/// <summary>
/// What shows while nothing else does: the waiting card on a canvas under every content scene,
/// only to look at, and the switch that takes it away while a content scene covers it.
/// </summary>
public static class BackdropView
{
    // Under every content scene, and below every world camera too (canvases draw at 1000 + sort order).
    public const int SortOrder = -1000;

    public static ShellBackdrop Build(Sprite logo, SKColor fur, SignInNoticeSO signInNotice)
    {
        var canvas = UIFactory.CreateCanvas("Backdrop", SortOrder);
        canvas.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; // only to look at: touches go to the world
        WaitingCard.Build(canvas.Node, logo, fur, signInNotice, 360);
        var backdrop = new Node("BackdropSwitch").AddComponent<ShellBackdrop>();
        backdrop.backdrop = canvas.Node;
        return backdrop;
    }
}
