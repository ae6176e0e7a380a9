/*
 * Assembles the popup's node tree in code and returns the PlayGamePopup component that runs it;
 * the class keeps no state, so each Build makes a separate popup. The component sits on the root,
 * while everything visible hangs under Holder, which is switched off at the end. Inside the sheet,
 * pieces are placed at fixed distances from the content's top, and only Play is anchored to its
 * bottom. Taps go to the component's ButtonClose and ButtonNext, and slider moves to
 * UpdateCounterText. The component's fields are filled once the pieces exist and before the
 * sliders' listeners are added.
 */
using System.Numerics;
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The home screen's play popup: a shade over the screen and a sheet that rises from the bottom with
/// the game's icon and name, the number and speed sliders with their counters, and Play.
/// </summary>
public static class PlayPopup
{
    /// <summary>
    /// The height that shows above the screen's bottom edge; the card itself is built 48 taller.
    /// </summary>
    public const float SheetHeight = 1060f;
    /// <summary>
    /// The lower end of both sliders, so neither can be set to zero; the starting values must stay
    /// between it and the maximums.
    /// </summary>
    public const int SliderMinimum = 1;
    public const int CharactersMaximum = 10;
    public const int SpeedMaximum = 10;
    public const float CharactersAtFirst = 3f;
    public const float SpeedAtFirst = 3f;

    const float Margin = 56f;
    const float SliderHeight = 120f;

    static readonly SKColor Shade = new(0, 0, 0, 110);

    public static PlayGamePopup Build(Node canvas, SharedAssets assets)
    {
        var root = UIFactory.CreateRect(canvas, "PlayPopup");
        UIFactory.Stretch(root);
        var popup = root.Node.AddComponent<PlayGamePopup>();

        // The popup hides and shows the banner itself, not by the hook of other popups: it goes with
        // Home as a round starts, and the hook would show the banner again over the round.
        var holder = UIFactory.CreateRect(root.Node, "Holder");
        UIFactory.Stretch(holder);

        // The shade takes every touch outside the sheet; a tap on it closes the popup.
        var shade = UIFactory.CreateImage(holder.Node, "Shade", Shade);
        UIFactory.Stretch(shade.LayoutRect);
        shade.Node.AddComponent<Button>().OnClick.AddListener(popup.ButtonClose);

        var sheet = UIFactory.CreateRect(holder.Node, "Sheet");
        UIFactory.Stretch(sheet);
        // The animator sits on the sheet and not on the holder, so the shade is outside the node
        // it works on.
        sheet.Node.AddComponent<PopupAnimator>();

        var card = sheet.Node.CreateChild("Card").AddComponent<CardSurface>();
        card.Color = KivoColors.White;
        card.cornerRadius = 48;
        var cardRect = card.LayoutRect;
        cardRect.AnchorMin = new Vector2(0, 0);
        cardRect.AnchorMax = new Vector2(1, 0);
        cardRect.Pivot = new Vector2(0.5f, 0);
        // Its lower corners sit below the screen's edge: only the top is rounded.
        cardRect.SizeDelta = new Vector2(0, SheetHeight + 48);
        // The card is 1060 + 48 = 1108 high and lowered by 48, so its top lies at 1060 and the
        // 48-unit corner arcs at the bottom fall wholly below the edge. The two 48s and the corner
        // radius must change together.
        cardRect.AnchoredPosition = new Vector2(0, -48);
        var content = UIFactory.CreateRect(card.Node, "Content");
        // The extra 48 makes up for the hidden strip: 104 from the card's bottom is 56 above the
        // screen's edge, the same margin as on the other sides. The content is then 1108 - 56 -
        // 104 = 948 high.
        UIFactory.Stretch(content, Margin, Margin, Margin, Margin + 48);

        var close = CloseButton(content.Node);
        close.OnClick.AddListener(popup.ButtonClose);

        var disc = UIFactory.CreateImage(content.Node, "IconDisc", KivoColors.PaleBlue);
        // Half of the 200-unit side, which makes the square a circle; the icon inside is inset by
        // 20, leaving it 160 by 160.
        disc.CornerRadius = 100;
        disc.RaycastTarget = false;
        UIFactory.Place(disc.LayoutRect, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0, 1));
        var icon = UIFactory.CreateImage(disc.Node, "Icon", SKColors.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        UIFactory.Stretch(icon.LayoutRect, 20, 20, 20, 20);

        var name = UIFactory.CreateText(content.Node, "Name", "", 64, KivoColors.DarkGray);
        name.Bold = true;
        name.Wrap = false;
        // With wrapping off, a long name shrinks from 64 towards 40 instead of taking a second
        // line.
        name.AutoSize = true;
        name.MinFontSize = 40;
        name.VerticalAlignment = VerticalAlign.Middle;
        name.RaycastTarget = false;
        // The left inset clears the 200-wide disc by 32. The close button reaches 120 - 16 = 104
        // into the content, so 136 leaves the same gap of 32 on the right.
        Row(name.LayoutRect, top: 0, height: 200, left: 232, right: 136);

        Label(content.Node, "CharactersLabel", "popup_characters", top: 272);
        var numberCount = Counter(content.Node, "CharactersCount", top: 272);
        var number = Slider(content.Node, "CharactersSlider", CharactersMaximum, CharactersAtFirst, top: 352);
        Label(content.Node, "SpeedLabel", "popup_speed", top: 512);
        var speedCount = Counter(content.Node, "SpeedCount", top: 512);
        var speed = Slider(content.Node, "SpeedSlider", SpeedMaximum, SpeedAtFirst, top: 592);

        var failed = UIFactory.CreateText(content.Node, "LaunchFailed", "popup_failed", 34, KivoColors.OrangeRed);
        failed.Alignment = TextAlign.Center;
        failed.VerticalAlignment = VerticalAlign.Middle;
        failed.AutoSize = true;
        failed.MinFontSize = 28;
        failed.RaycastTarget = false;
        Row(failed.LayoutRect, top: 736, height: 96, left: 0, right: 0);
        // The text was created with the key as its content; binding ties it to the table's entry
        // for that key.
        LocalizedText.Bind(failed, ShellScene.Table, "popup_failed");
        // Hidden on its own, apart from the holder, so opening the popup does not show the
        // message; the component gets this node as launchFailedMessage.
        failed.Node.SetActive(false);

        var play = UIFactory.CreateButton(content.Node, "PlayButton", "popup_play", new Vector2(600, 150), KivoColors.BrightBlue, SKColors.White, 44);
        var playRect = play.Node.GetComponent<LayoutRect>()!;
        playRect.AnchorMin = new Vector2(0, 0);
        playRect.AnchorMax = new Vector2(1, 0);
        playRect.Pivot = new Vector2(0.5f, 0);
        // The width comes from the anchors, which span the content, so the 600 given at creation
        // no longer counts; only the height of 150 is kept.
        playRect.SizeDelta = new Vector2(0, 150);
        playRect.AnchoredPosition = Vector2.Zero;
        play.PressedScale = 0.95f;
        // The face and label are looked up in what the factory built; if one is missing, its
        // styling is skipped without an error.
        if (play.Node.GetComponent<Image>() is { } face) face.CornerRadius = 28;
        if (play.Node.GetComponentInChildren<Text>(includeInactive: true) is { } playLabel)
        {
            playLabel.Bold = true;
            playLabel.AutoSize = true;
            playLabel.MinFontSize = 30;
            LocalizedText.Bind(playLabel, ShellScene.Table, "popup_play");
        }
        play.OnClick.AddListener(popup.ButtonNext);

        popup.holderPopup = holder.Node;
        popup.gameData = assets.GameData;
        popup.sliderCharactersNumber = number;
        popup.sliderCharacterSpeed = speed;
        popup.textCharactersNumber = numberCount;
        popup.textCharactersSpeed = speedCount;
        popup.textName = name;
        popup.imageIcon = icon;
        popup.sceneLoadEventSO = assets.SceneLoadEvent;
        popup.loadingRequesterSO = assets.LoadingRequester;
        popup.adViewRequesterSO = assets.AdViewRequester;
        popup.audioConfigurationSO = assets.AudioConfiguration;
        // The delegate is read from assets at each call, so one assigned after Build is still
        // used; with none assigned the answer is true.
        popup.showInterstitialOnStart = () => assets.ShowInterstitialOnStart?.Invoke() ?? true;
        popup.launchFailedMessage = failed.Node;
        // Added after the sliders got their starting values, so building triggers no counter
        // update through these listeners; the counters are created empty.
        number.OnValueChanged.AddListener(_ => popup.UpdateCounterText());
        speed.OnValueChanged.AddListener(_ => popup.UpdateCounterText());

        // Only the holder is switched off; the root stays active, and with it the component that
        // has the holder as holderPopup.
        holder.Node.SetActive(false);
        return popup;
    }

    /// <summary>A strip across the content, measured from its top edge.</summary>
    static void Row(LayoutRect rect, float top, float height, float left, float right)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Offsets count from the top corners with y pointing up, hence the negative values: top
        // 272 and height 72 give a lower edge at -344 and an upper edge at -272.
        rect.OffsetMin = new Vector2(left, -top - height);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    static void Label(Node content, string name, string key, float top)
    {
        var label = UIFactory.CreateText(content, name, key, 40, KivoColors.DarkGray);
        label.Bold = true;
        label.Wrap = false;
        label.AutoSize = true;
        label.MinFontSize = 28;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        // The 240 kept free on the right holds the 220-wide counter of the same row and a gap of
        // 20.
        Row(label.LayoutRect, top, 72, 0, 240);
        LocalizedText.Bind(label, ShellScene.Table, key);
    }

    static Text Counter(Node content, string name, float top)
    {
        var counter = UIFactory.CreateText(content, name, "", 40, KivoColors.BrightBlue);
        counter.Bold = true;
        counter.Wrap = false;
        counter.Alignment = TextAlign.Right;
        counter.VerticalAlignment = VerticalAlign.Middle;
        counter.RaycastTarget = false;
        // Pinned to the top right corner, with the same top and height of 72 as its label, so the
        // two share one middle line.
        counter.LayoutRect.AnchorMin = counter.LayoutRect.AnchorMax = new Vector2(1, 1);
        counter.LayoutRect.Pivot = new Vector2(1, 1);
        counter.LayoutRect.SizeDelta = new Vector2(220, 72);
        counter.LayoutRect.AnchoredPosition = new Vector2(0, -top);
        return counter;
    }

    /// <summary>A slider across the content whose whole height (a finger's) takes the press.</summary>
    static Slider Slider(Node content, string name, float maximum, float value, float top)
    {
        var slider = UIFactory.CreateSlider(content, name, new Vector2(600, SliderHeight), SliderMinimum, maximum, value);
        Row(slider.LayoutRect, top, SliderHeight, 0, 0);
        // (120 - 20) / 2 = 50 is cut from above and below, so the visible track is 20 thick while
        // the slider keeps its full height; the radius of 10 rounds its ends.
        var trackInset = (SliderHeight - 20) / 2;
        // These names must match the children CreateSlider makes; a part that is not found keeps
        // the factory's layout.
        foreach (var part in new[] { "Background", "Fill Area" })
            if (slider.Node.Find(part)?.GetComponent<LayoutRect>() is { } r) UIFactory.Stretch(r, 0, 0, trackInset, trackInset);
        if (slider.Node.Find("Background")?.GetComponent<Image>() is { } track)
        {
            track.Color = KivoColors.LightBlue92;
            track.CornerRadius = 10;
        }
        if (slider.FillRect?.Node.GetComponent<Image>() is { } fill)
        {
            fill.Color = KivoColors.BrightBlue;
            fill.CornerRadius = 10;
        }
        if (slider.HandleRect is { } handle)
        {
            // The height is relative to the anchors' span: stretched over the 120-high slider, 120
            // - 48 = 72 equals the width, and a radius of 36 makes the knob round. A change of
            // SliderHeight needs a new value here.
            handle.SizeDelta = new Vector2(72, -48);
            if (handle.Node.GetComponent<Image>() is { } knob) knob.CornerRadius = 36;
            if (handle.Node.Find("Ring")?.GetComponent<Image>() is { } ring)
            {
                ring.Color = KivoColors.BrightBlue;
                ring.CornerRadius = 36;
                ring.BorderWidth = 8;
            }
        }
        return slider;
    }

    static Button CloseButton(Node content)
    {
        var face = UIFactory.CreateImage(content, "CloseButton", KivoColors.VeryLightWhite);
        face.CornerRadius = 60;
        // Anchored by its own top right corner and moved 16 outwards both ways, so it reaches into
        // the content's margin.
        UIFactory.Place(face.LayoutRect, new Vector2(1, 1), new Vector2(16, 16), new Vector2(120, 120), new Vector2(1, 1));
        var cross = face.Node.CreateChild("Cross").AddComponent<VectorIcon>();
        using (var path = new SKPathBuilder())
        {
            path.MoveTo(20, 20);
            path.LineTo(52, 52);
            // Starts a second stroke, so the two diagonals are not joined by a line.
            path.MoveTo(52, 20);
            path.LineTo(20, 52);
            // Detach hands the finished path to the icon, which keeps it after the builder is
            // disposed.
            cross.path = path.Detach();
        }
        cross.Color = KivoColors.DarkGray;
        UIFactory.Place(cross.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.95f;
        return button;
    }
}
