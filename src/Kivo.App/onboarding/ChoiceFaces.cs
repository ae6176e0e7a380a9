/*
 * Builds the node trees of the choice buttons. Card and Row follow the same path: Frame makes the
 * root with background and border, Picture adds the drawing, a label is added, and Wire puts the
 * button components on the root and hands them those parts. Both end with Deactivate, which has to
 * come after the parts are assigned, so a new button starts unselected. Nothing is kept between
 * calls; the caller owns the returned component and places its rectangle.
 */
using System.Numerics;
using Kivo.App.cats;
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>The faces of the choice buttons: a card (picture above the name) or a row (picture, name, checkmark).</summary>
static class ChoiceFaces
{
    /// <summary>
    /// Without a caption the style sets both the label's text style and how far down the picture
    /// reaches; with a caption it sets only the text style.
    /// </summary>
    public enum CardStyle { Large, Small }

    /// <summary>
    /// Shared by background and border, so that their rounded corners coincide.
    /// </summary>
    const float Corner = 32;
    const float BorderWidth = 4;

    /// <summary>The button's node with its background (with the shadow) and border.</summary>
    static (Node Root, Image Background, Image Border) Frame(Node parent, string name)
    {
        var root = UIFactory.CreateRect(parent, name);
        var background = ScreenKit.Card(root.Node, "Background", KivoColors.VeryLightWhite, Corner);
        UIFactory.Stretch(background.LayoutRect);
        var border = UIFactory.CreateImage(root.Node, "Border", KivoColors.VeryLightWhite);
        border.BorderWidth = BorderWidth;
        border.CornerRadius = Corner;
        // The border covers the whole face, so it is kept out of hit testing and leaves the
        // pointer to the background, the button's target graphic.
        border.RaycastTarget = false;
        UIFactory.Stretch(border.LayoutRect);
        return (root.Node, background, border);
    }

    static DrawnPicture Picture(Node parent, ChoiceArt.Painter painter)
    {
        var picture = UIFactory.CreateRect(parent, "Picture").Node.AddComponent<DrawnPicture>();
        picture.Color = KivoColors.DarkGray;
        // The painter is only stored here; it gets its canvas, box and ink when the picture is
        // drawn.
        picture.Painter = (canvas, box, ink) => painter(canvas, box, ink);
        return picture;
    }

    /// <summary>
    /// Puts the clickable Button and the typed choice component on the same root node. The caller
    /// makes the first Deactivate call itself, because a row still has its checkmark and tick to
    /// assign.
    /// </summary>
    static TButton Wire<TButton, T>(Node root, T value, Image background, Image border, Text label) where TButton : ChoiceButton<T>, new() where T : struct, Enum
    {
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        button.PressedScale = 0.96f;
        var choice = root.AddComponent<TButton>();
        choice.buttonType = value;
        choice.imageBackground = background;
        choice.imageBorder = border;
        choice.textLabel = label;
        return choice;
    }

    /// <summary>A picture over its name (and a caption below, if given), filling the rectangle its parent gives it.</summary>
    public static TButton Card<TButton, T>(Node parent, T value, ChoiceArt.Painter painter, string labelKey, string? captionKey, CardStyle style)
        where TButton : ChoiceButton<T>, new() where T : struct, Enum
    {
        var (root, background, border) = Frame(parent, value.ToString());
        var picture = Picture(root, painter);
        // Heights are fractions of the card measured from the bottom. This one is the picture's
        // lower edge and also the label's upper edge, so the two never overlap: a large card
        // without a caption has its label in 0 to 0.44 and its picture in 0.44 to 0.94.
        var pictureBottom = captionKey is null ? (style == CardStyle.Large ? 0.44f : 0.40f) : 0.50f;
        Anchor(picture.LayoutRect, 0.2f, pictureBottom, 0.8f, 0.94f);

        var text = style == CardStyle.Large ? TextStyle.Body : TextStyle.Chip;
        var label = ScreenKit.Label(root, "Label", OnboardingTexts.Table, labelKey, text, KivoColors.DarkGray, bold: true, TextAlign.Center, VerticalAlign.Middle);
        if (captionKey is null)
        {
            Anchor(label.LayoutRect, 0, 0, 1, pictureBottom, 16, 12);
        }
        else
        {
            // The caption takes 0.02 to 0.26, so the label is squeezed into 0.26 to 0.50.
            Anchor(label.LayoutRect, 0, 0.26f, 1, pictureBottom, 12, 0);
            var caption = ScreenKit.Label(root, "Caption", OnboardingTexts.Table, captionKey, TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Center, vertical: VerticalAlign.Middle);
            Anchor(caption.LayoutRect, 0, 0.02f, 1, 0.26f, 12, 4);
        }
        var choice = Wire<TButton, T>(root, value, background, border, label);
        // Made in a live scene, the button was created before its parts were given to it.
        choice.Deactivate();
        return choice;
    }

    /// <summary>An activity's row: its picture at the left, its name, and the checkmark at the right.</summary>
    public static ButonOnboarding5 Row(Node parent, FavoriteActivityType value)
    {
        var (root, background, border) = Frame(parent, value.ToString());
        var picture = Picture(root, ChoicePictures.For(value));
        picture.LayoutRect.AnchorMin = new Vector2(0, 0);
        picture.LayoutRect.AnchorMax = new Vector2(0, 1);
        picture.LayoutRect.Pivot = new Vector2(0, 0.5f);
        picture.LayoutRect.OffsetMin = new Vector2(28, 18);
        // Both anchors sit on the left edge, so the offsets alone give the width: 138 - 28 = 110.
        // The height follows the row, less 18 at each end.
        picture.LayoutRect.OffsetMax = new Vector2(28 + 110, -18);

        var label = ScreenKit.Label(root, "Label", OnboardingTexts.Table, OnboardingTexts.Label(value), TextStyle.Body, KivoColors.DarkGray, bold: true, vertical: VerticalAlign.Middle);
        // The insets clear the neighbours: the picture ends at 138 from the left, and the
        // checkmark begins 40 + 64 = 104 from the right.
        UIFactory.Stretch(label.LayoutRect, 170, 130, 12, 12);

        var check = UIFactory.CreateImage(root, "Checkmark", KivoColors.PaleBlue);
        // Half of the 64 side, which makes the square a circle.
        check.CornerRadius = 32;
        check.RaycastTarget = false;
        UIFactory.Place(check.LayoutRect, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(64, 64), new Vector2(1, 0.5f));
        var tick = UIFactory.CreateRect(check.Node, "Tick").Node.AddComponent<DrawnPicture>();
        tick.Color = KivoColors.White;
        tick.Painter = Tick;
        UIFactory.Stretch(tick.LayoutRect, 10, 10, 10, 10);

        var button = Wire<ButonOnboarding5, FavoriteActivityType>(root, value, background, border, label);
        button.imageCheckmark = check;
        button.tick = tick.Node;
        button.Deactivate();
        return button;
    }

    /// <summary>
    /// Anchors are fractions of the parent and the insets shrink the result on both sides; the far
    /// corner's offset is negative because it is measured inwards from the upper anchor. An insetX
    /// of 16 makes the rectangle 32 narrower.
    /// </summary>
    static void Anchor(LayoutRect rect, float minX, float minY, float maxX, float maxY, float insetX = 0, float insetY = 0)
    {
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.OffsetMin = new Vector2(insetX, insetY);
        rect.OffsetMax = new Vector2(-insetX, -insetY);
    }

    static void Tick(SKCanvas canvas, SKRect box, SKColor ink)
    {
        // The tick is laid out on a 72-unit grid scaled by width alone, so it expects a square
        // box. For a box 44 wide, u is about 0.61 and the stroke about 5.5.
        var u = box.Width / 72f;
        using var paint = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 9 * u, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var builder = new SKPathBuilder();
        builder.MoveTo(box.Left + 16 * u, box.Top + 38 * u);
        builder.LineTo(box.Left + 30 * u, box.Top + 52 * u);
        // Canvas y grows downwards, so the smaller 22 makes this the high end of the long stroke.
        builder.LineTo(box.Left + 56 * u, box.Top + 22 * u);
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }
}
