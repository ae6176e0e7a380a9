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
}
