using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>The toast's look: a dark rounded card across the screen's width with a centred white line; it takes no touches.</summary>
public static class ToastView
{
    public const float Height = 156f;

    /// <summary>Builds the toast over <paramref name="parent"/>, its card's lower edge <paramref name="bottom"/> units above the parent's.</summary>
    public static Toast Build(Node parent, float bottom)
    {
        var area = UIFactory.CreateRect(parent, "Toast");
        UIFactory.Stretch(area);
        var card = UIFactory.CreateImage(area.Node, "Card", KivoColors.DarkGray);
        card.CornerRadius = ScreenKit.CardCorner;
        card.RaycastTarget = false;
        ScreenKit.Bottom(card.LayoutRect, bottom, Height);
        var text = ScreenKit.Literal(card.Node, "Text", "", TextStyle.Body, KivoColors.White, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        UIFactory.Stretch(text.LayoutRect, 40, 40, 12, 12);
        var toast = area.Node.AddComponent<Toast>();
        toast.holder = card.Node;
        toast.text = text;
        return toast;
    }

    /// <summary>
    /// A toast on a canvas of its own at <paramref name="sortOrder"/>, inside the safe area, showing the
    /// lines raised on <paramref name="channel"/>: for a shell that outlives the screens it speaks after.
    /// </summary>
    public static Toast BuildOnCanvas(ToastChannelSO channel, int sortOrder, float bottom)
    {
        var canvas = UIFactory.CreateCanvas("Toast", sortOrder);
        canvas.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var safe = UIFactory.CreateRect(canvas.Node, "SafeArea");
        UIFactory.Stretch(safe);
        safe.Node.AddComponent<SafeArea>();
        var toast = Build(safe.Node, bottom);
        toast.channel = channel;
        return toast;
    }
}
