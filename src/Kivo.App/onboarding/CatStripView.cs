using System.Numerics;
using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>
/// The strip of the owner's cats at the top of the profile page: a row that scrolls sideways, one
/// entry per cat (photo in a circle, name, a ring on the active one, a small cross to delete it),
/// the add button at its end, and the confirmation a deletion asks for, which names the cat. The
/// whole band goes when the strip is switched off, so no empty room stays above the card.
/// </summary>
public static class CatStripView
{
    const string P = ProfileTexts.Table;
    const float EntryWidth = 200;
    const float StripHeight = 280;
    const float DiscSize = 140;

    /// <param name="confirm">The delete confirmation (<see cref="DeleteConfirmation"/>), whose buttons the strip answers.</param>
    public static CatSwitcher Build(Node stack, OnboardingAssets assets, EditProfileScreen form, Node confirm)
    {
        var root = ScreenKit.Section(stack, "CatSwitcher", StripHeight);
        var strip = UIFactory.CreateRect(root.Node, "Strip");
        UIFactory.Stretch(strip, ScreenKit.Margin - 12, ScreenKit.Margin - 12, 0, 0);
        strip.Node.AddComponent<RectMask>();
        strip.Node.AddComponent<Image>().Color = KivoColors.Clear;
        var holder = UIFactory.CreateRect(strip.Node, "Content");
        holder.AnchorMin = new Vector2(0, 0);
        holder.AnchorMax = new Vector2(0, 1);
        holder.Pivot = new Vector2(0, 0.5f);
        holder.SizeDelta = new Vector2(EntryWidth, 0);
        var row = holder.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        var fitter = holder.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = strip.Node.AddComponent<ScrollView>();
        scroll.Content = holder;
        scroll.Viewport = strip;
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var add = AddButton(holder.Node);
        // On the page's stack, which stays active when the band is hidden, so the switch is read at each showing.
        var switcher = stack.AddComponent<CatSwitcher>();
        switcher.catProfilesSO = assets.CatProfiles;
        switcher.catProfilesService = assets.CatProfilesService;
        switcher.onboardingDataSO = assets.OnboardingData;
        switcher.root = root.Node;
        switcher.contentHolder = holder.Node;
        switcher.itemPrefab = Entry;
        switcher.addCatButton = add.Node;
        switcher.editProfileScreen = form;
        switcher.deleteConfirmationPopup = confirm;
        switcher.deleteTitle = confirm.Find("Card/Title")!.GetComponent<Text>();
        add.OnClick.AddListener(switcher.ButtonAddCat);
        confirm.Find("Card/ButtonDelete")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonConfirmDelete);
        confirm.Find("Card/ButtonCancel")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonCancelDelete);
        confirm.Find("Dim")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonCancelDelete);
        return switcher;
    }

    /// <summary>A circle at the top of an entry's slot.</summary>
    static void Disc(LayoutRect rect, float size, float top) =>
        UIFactory.Place(rect, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(size, size), new Vector2(0.5f, 1));

    /// <summary>The line under an entry's circle.</summary>
    static Text Caption(Text text)
    {
        text.Wrap = false;
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(EntryWidth - 8, 60), new Vector2(0.5f, 0));
        return text;
    }

    static Button AddButton(Node holder)
    {
        var slot = UIFactory.CreateRect(holder, "ButtonAddCat", new Vector2(EntryWidth, StripHeight));
        var face = UIFactory.CreateImage(slot.Node, "Face", KivoColors.PaleBlue);
        face.CornerRadius = DiscSize / 2;
        Disc(face.LayoutRect, DiscSize, 20);
        var plus = UIFactory.CreateRect(face.Node, "Plus").Node.AddComponent<DrawnPicture>();
        plus.Color = KivoColors.BrightBlue;
        plus.Painter = (canvas, box, ink) =>
        {
            using var paint = Stroke(box, ink);
            canvas.DrawLine(box.MidX, box.Top + box.Height * 0.25f, box.MidX, box.Bottom - box.Height * 0.25f, paint);
            canvas.DrawLine(box.Left + box.Width * 0.25f, box.MidY, box.Right - box.Width * 0.25f, box.MidY, paint);
        };
        UIFactory.Stretch(plus.LayoutRect);
        Caption(ScreenKit.Label(slot.Node, "Label", P, "switcher_add", TextStyle.Caption, KivoColors.BrightBlue, bold: true, TextAlign.Center));
        var button = slot.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.95f;
        return button;
    }

    static SKPaint Stroke(SKRect box, SKColor ink) =>
        new() { IsAntialias = true, Color = ink, StrokeWidth = box.Width * 0.1f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };

    /// <summary>The template of one entry of the strip.</summary>
    public static CatSwitcherItem Entry(Node holder)
    {
        var slot = UIFactory.CreateRect(holder, "CatEntry", new Vector2(EntryWidth, StripHeight));
        var ring = UIFactory.CreateImage(slot.Node, "Selected", KivoColors.BrightBlue);
        ring.BorderWidth = 6;
        ring.CornerRadius = 78;
        ring.RaycastTarget = false;
        Disc(ring.LayoutRect, 156, 12);
        var disc = UIFactory.CreateImage(slot.Node, "Disc", KivoColors.LightOrange);
        disc.CornerRadius = DiscSize / 2;
        Disc(disc.LayoutRect, DiscSize, 20);
        var mark = UIFactory.CreateRect(disc.Node, "Placeholder").Node.AddComponent<DrawnPicture>();
        mark.Color = KivoColors.White;
        mark.Painter = (canvas, box, ink) => ChoicePictures.For(CatAgeType.Adult)(canvas, box, ink);
        UIFactory.Stretch(mark.LayoutRect, 24, 24, 24, 24);
        var photo = UIFactory.CreateRect(disc.Node, "Photo").Node.AddComponent<PhotoView>();
        photo.RaycastTarget = false;
        UIFactory.Stretch(photo.LayoutRect);
        var name = Caption(ScreenKit.Literal(slot.Node, "Name", "", TextStyle.Caption, bold: true, align: TextAlign.Center));
        // A name too long even at the smallest size ends in an ellipsis rather than leaving its slot.
        name.Overflow = TextOverflow.Ellipsis;
        var select = slot.Node.AddComponent<Button>();
        select.TargetGraphic = disc;
        select.PressedScale = 0.95f;

        var delete = UIFactory.CreateImage(slot.Node, "ButtonDelete", KivoColors.White);
        delete.CornerRadius = 30;
        UIFactory.Place(delete.LayoutRect, new Vector2(0.5f, 1), new Vector2(62, -4), new Vector2(60, 60), new Vector2(0.5f, 1));
        var cross = UIFactory.CreateRect(delete.Node, "Cross").Node.AddComponent<DrawnPicture>();
        cross.Color = KivoColors.MediumGrayPurple;
        cross.Painter = (canvas, box, ink) =>
        {
            using var paint = Stroke(box, ink);
            var inset = box.Width * 0.32f;
            canvas.DrawLine(box.Left + inset, box.Top + inset, box.Right - inset, box.Bottom - inset, paint);
            canvas.DrawLine(box.Right - inset, box.Top + inset, box.Left + inset, box.Bottom - inset, paint);
        };
        UIFactory.Stretch(cross.LayoutRect);
        // The small cross takes presses over a paw-sized square around it.
        var hit = UIFactory.CreateImage(delete.Node, "Hit", KivoColors.Clear);
        UIFactory.Place(hit.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        var deleteButton = delete.Node.AddComponent<Button>();
        deleteButton.TargetGraphic = delete;

        var item = slot.Node.AddComponent<CatSwitcherItem>();
        item.textName = name;
        item.imagePhoto = photo;
        item.selectedIndicator = ring.Node;
        item.selectButton = select;
        item.deleteButton = deleteButton;
        return item;
    }

    /// <summary>The confirmation of a deletion: the one dim and a card with Delete and Cancel; hidden until asked.</summary>
    public static Node DeleteConfirmation(Node canvas)
    {
        var root = UIFactory.CreateRect(canvas, "DeleteConfirmation");
        UIFactory.Stretch(root);
        var dim = ScreenKit.Scrim(root.Node);
        dim.Node.AddComponent<Button>().PressedScale = 1f;
        var card = ScreenKit.Card(root.Node, "Card");
        ScreenKit.Across(card.LayoutRect, 0, 660);
        var title = ScreenKit.Label(card.Node, "Title", P, "delete_title", TextStyle.Heading, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        // A long name takes two lines, then ends in an ellipsis.
        title.Overflow = TextOverflow.Ellipsis;
        ScreenKit.Top(title.LayoutRect, 48, 136, 48, 48);
        var message = ScreenKit.Body(card.Node, "Message", P, "delete_message", TextAlign.Center);
        ScreenKit.Top(message.LayoutRect, 190, 170, 48, 48);
        var delete = ScreenKit.DestructiveButton(card.Node, "ButtonDelete", P, "delete_confirm");
        ScreenKit.Bottom(delete.LayoutRect, 200, ScreenKit.ButtonHeight, 120, 120);
        var cancel = ScreenKit.TextButton(card.Node, "ButtonCancel", P, "delete_cancel");
        ScreenKit.Bottom(cancel.LayoutRect, 48, 130, 120, 120);
        root.Node.SetActive(false);
        return root.Node;
    }
}
