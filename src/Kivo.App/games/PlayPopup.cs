/*
 * Builds the popup's node tree once, hidden, and wires it to the PlayGamePopup on its root, which
 * does the work afterwards. Build lays out shade, sheet, texts, sliders and buttons, then hands
 * the controls and the shared assets to that component. Label, Counter and Slider make the parts
 * of the two setting rows. From then on control runs through listeners: the buttons call
 * ButtonClose and ButtonNext, and the sliders refresh the counters.
 */
using System.Numerics;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// The home screen's play popup: a shade over the screen and a sheet that rises from the bottom with
/// the game's icon and name, the number and speed sliders with their counters, and Play.
/// </summary>
public static class PlayPopup
{
    /// <summary>
    /// The height seen on screen; the card itself is 48 taller, with that strip below the edge.
    /// </summary>
    public const float SheetHeight = 1060f;
    /// <summary>
    /// PlayGamePopup truncates slider values to whole numbers, so a minimum of 1 keeps a round from
    /// getting zero characters or zero speed: 1.9 becomes 1.
    /// </summary>
    public const int SliderMinimum = 1;
    public const int CharactersMaximum = 10;
    public const int SpeedMaximum = 10;
    public const float CharactersAtFirst = 3f;
    public const float SpeedAtFirst = 3f;

    const float Margin = 56f;
    const float SliderHeight = 120f;
    const string Table = GameTypes.LocalizationTable;

    public static PlayGamePopup Build(Node canvas, GamesAssets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var root = UIFactory.CreateRect(canvas, "PlayPopup");
        UIFactory.Stretch(root);
        // The component sits on the root, which stays active; only the holder below it is
        // switched, so a hidden popup can still hear a tile's request to open.
        var popup = root.Node.AddComponent<PlayGamePopup>();

        // While the popup is up it covers Home, so the banner stays away; the stage keeps it away over the round.
        var holder = UIFactory.CreateRect(root.Node, "Holder");
        UIFactory.Stretch(holder);
        StageMark.On(holder.Node, assets.AdViewRequester.Stage, StageRole.HomeCover);

        // The shade takes every touch outside the sheet; a tap on it closes the popup.
        var shade = ScreenKit.Scrim(holder.Node, "Shade");
        var closeOnShade = shade.Node.AddComponent<Button>();
        closeOnShade.TakesKeyFocus = false;
        // ButtonClose does nothing while a game is loading, so neither this tap nor the close
        // button can hide the popup during a launch.
        closeOnShade.OnClick.AddListener(popup.ButtonClose);

        // Created after the shade, so it lies above it. The sheet has no image of its own; the
        // card in it is what covers the shade.
        var sheet = UIFactory.CreateRect(holder.Node, "Sheet");
        UIFactory.Stretch(sheet);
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
        // With the pivot at the bottom, the card runs from -48 to 1108 - 48 = 1060, which is
        // SheetHeight.
        cardRect.AnchoredPosition = new Vector2(0, -48);
        var content = UIFactory.CreateRect(card.Node, "Content");
        // The extra 48 makes up for the hidden strip, so the content still ends 56 above the
        // screen's edge.
        UIFactory.Stretch(content, Margin, Margin, Margin, Margin + 48);

        var close = ScreenKit.CloseButton(card.Node, "CloseButton");
        close.OnClick.AddListener(popup.ButtonClose);

        var disc = UIFactory.CreateImage(content.Node, "IconDisc", KivoColors.PaleBlue);
        disc.CornerRadius = 100;
        disc.RaycastTarget = false;
        UIFactory.Place(disc.LayoutRect, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0, 1));
        // Fitted and scaled once to its pixels, as the tiles draw the same creature.
        var icon = PictureFill.Create(disc.Node, "Icon", null, cover: false);
        UIFactory.Stretch(icon.LayoutRect, 20, 20, 20, 20);

        var name = ScreenKit.FitLine(ScreenKit.Literal(content.Node, "Name", "", TextStyle.Title));
        // The left inset is the disc's 200 plus a gap of 32, and the height matches the disc. The
        // text stays empty until Open sets it.
        ScreenKit.Top(name.LayoutRect, top: 0, height: 200, left: 232, right: 136);

        // Each row is a label of 72 with its counter beside it and a slider 80 below the label's
        // top. The second row repeats the first 240 lower: 272 and 352 become 512 and 592.
        Label(content.Node, "CharactersLabel", "popup_characters", top: 272);
        var numberCount = Counter(content.Node, "CharactersCount", top: 272);
        var number = Slider(content.Node, "CharactersSlider", CharactersMaximum, CharactersAtFirst, top: 352);
        Label(content.Node, "SpeedLabel", "popup_speed", top: 512);
        var speedCount = Counter(content.Node, "SpeedCount", top: 512);
        var speed = Slider(content.Node, "SpeedSlider", SpeedMaximum, SpeedAtFirst, top: 592);

        var failed = ScreenKit.Label(content.Node, "LaunchFailed", Table, "popup_failed", TextStyle.Body, KivoColors.OrangeRed,
            align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Top(failed.LayoutRect, top: 736, height: 96, left: 0, right: 0);
        // Shown only when a launch gives up; opening the popup or pressing Play hides it again.
        failed.Node.SetActive(false);

        var play = ScreenKit.PrimaryButton(content.Node, "PlayButton", Table, "popup_play");
        ScreenKit.BottomBand(play.LayoutRect, 0, 150);
        play.PressedScale = 0.95f;
        play.OnClick.AddListener(popup.ButtonNext);
        // Escape closes the popup, Enter plays.
        Dismissable.On(holder.Node, cancel: close, byDefault: play);

        // PlayGamePopup's OnCreated copies the scene and loading requesters into its launch and
        // reads the ad requester's Stage, so these fields must be set before it runs.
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
        popup.showInterstitialOnStart = assets.ShowInterstitialOnStart;
        popup.launchFailedMessage = failed.Node;
        // Keeps the counters in step while a slider moves. Their first text comes from Open, which
        // calls the same method.
        number.OnValueChanged.AddListener(_ => popup.UpdateCounterText());
        speed.OnValueChanged.AddListener(_ => popup.UpdateCounterText());

        // Open shows the holder again and ButtonClose hides it, so the tree is built once and
        // reused.
        holder.Node.SetActive(false);
        return popup;
    }

    static void Label(Node content, string name, string key, float top)
    {
        var label = ScreenKit.FitLine(ScreenKit.Label(content, name, Table, key, TextStyle.Button));
        // The right inset of 240 clears the counter, which is 220 wide, by 20.
        ScreenKit.Top(label.LayoutRect, top, 72, 0, 240);
    }

    static Text Counter(Node content, string name, float top)
    {
        var counter = ScreenKit.Literal(content, name, "", TextStyle.Button, KivoColors.BrightBlue, align: TextAlign.Right, vertical: VerticalAlign.Middle);
        counter.Wrap = false;
        // The counter's few figures always fit: it keeps its size.
        counter.AutoSize = false;
        counter.LayoutRect.AnchorMin = counter.LayoutRect.AnchorMax = new Vector2(1, 1);
        counter.LayoutRect.Pivot = new Vector2(1, 1);
        counter.LayoutRect.SizeDelta = new Vector2(220, 72);
        // Anchor and pivot are both at the top right, so a distance down from the top is a
        // negative y.
        counter.LayoutRect.AnchoredPosition = new Vector2(0, -top);
        return counter;
    }

    /// <summary>A slider across the content whose whole height (a finger's) takes the press.</summary>
    static Slider Slider(Node content, string name, float maximum, float value, float top)
    {
        var slider = UIFactory.CreateSlider(content, name, new Vector2(600, SliderHeight), SliderMinimum, maximum, value);
        ScreenKit.Top(slider.LayoutRect, top, SliderHeight, 0, 0);
        // Leaves a bar 20 high in the middle of the slider: (120 - 20) / 2 = 50 off above and
        // below. The corner radius of 10 then rounds its ends fully.
        var trackInset = (SliderHeight - 20) / 2;
        // The parts are looked up by name in what UIFactory.CreateSlider made; one that isn't
        // found is skipped and keeps its look.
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
            // The height is relative to the anchors: stretched over the slider's 120, -48 leaves
            // 72, equal to the width, and a radius of 36 makes the knob a circle.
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
}
