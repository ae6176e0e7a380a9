/*
 * Assembles the sound board inside a page handed in by the caller: a title, an introductory line
 * and a grid that receives one button template per sound. The page node also gets a single audio
 * source and the manager that holds it, while each button carries only its own clip, timer ring
 * and stop sign. A click on a button goes to its CatSoundButton.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>
/// The sounds page of the home screen: the cat sound board, one button per sound with its drawing,
/// its name, a ring that fills while it plays and a stop sign, and the board's one player.
/// </summary>
public static class SoundBoardPage
{
    const float Inset = 24f;
    const float NameHeight = 96f;
    const float RingSize = 176f;
    const float RingWidth = 12f;

    const string Table = GameTypes.LocalizationTable;

    /// <summary>Fills a scrolling page (see TabPages.Scrolling) with the sound board.</summary>
    public static TabScreen Build(TabScreen page, LayoutRect content, IReadOnlyList<SoundBoardSound> sounds, AdViewRequesterSO adViewRequester, string titleKey)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(content);
        var header = ScreenKit.Section(content.Node, "Header", TabPages.HeaderHeight);
        TabPages.Title(header.Node, Table, titleKey);

        var intro = ScreenKit.Section(content.Node, "Intro", 136);
        var line = ScreenKit.Label(intro.Node, "Text", Table, "sounds_line", TextStyle.Body, KivoColors.MediumGrayPurple);
        UIFactory.Stretch(line.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 0, 16);

        var board = GamesPage.Grid(content.Node, "Grid");
        // The grid is given templates rather than finished nodes, one per sound and in the order
        // of the list.
        board.itemsMock = sounds.Select(ButtonTemplate).ToList();

        // The source sits on the page node, not on a button, and plays through the mixer's Sounds
        // group; the manager needs both it and the ad requester assigned here.
        var player = page.Node.AddComponent<AudioSource>();
        player.Group = page.Engine.Audio.Mixer.Sounds;
        var manager = page.Node.AddComponent<CatSoundsManager>();
        manager.audioSource = player;
        manager.adViewRequesterSO = adViewRequester;
        return page;
    }

    static Template ButtonTemplate(SoundBoardSound sound) => new("Sound_" + sound.Name, root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(300, 300);
        var surface = root.AddComponent<CardSurface>();
        surface.Color = KivoColors.White;

        var ring = UIFactory.CreateRect(root, "Ring");
        // Hung from the card's top centre: with an inset of 24 and a size of 176, the ring ends
        // 200 below the top of a 300-high card, leaving the lower part for the name.
        UIFactory.Place(ring, new Vector2(0.5f, 1), new Vector2(0, -Inset), new Vector2(RingSize, RingSize), new Vector2(0.5f, 1));
        var track = Circle(ring.Node, "Track", KivoColors.LightBlue92, RingSize);
        track.BorderWidth = RingWidth;
        // Same size and border as the track, so the filled arc lies exactly on it. It starts empty
        // and switched off, and is handed to the button below as imageTimer.
        var timer = Circle(ring.Node, "Timer", KivoColors.BrightBlue, RingSize);
        timer.BorderWidth = RingWidth;
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = FillOrigin.RadialTop;
        timer.FillAmount = 0f;
        timer.Node.SetActive(false);

        var glyph = ring.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        glyph.path = SoundIcons.For(sound.Name);
        glyph.Color = KivoColors.DarkGray;
        UIFactory.Place(glyph.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Vector2(0.5f, 0.5f));

        // Shares the icon's centre and, at 112 across, is wider than the 96 icon. Hidden at first;
        // the button holds it as holderStop.
        var stop = Circle(ring.Node, "Stop", KivoColors.OrangeRed, 112);
        var square = UIFactory.CreateImage(stop.Node, "Square", KivoColors.White);
        square.CornerRadius = 8;
        square.RaycastTarget = false;
        UIFactory.Place(square.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        stop.Node.SetActive(false);

        // The sound's name also selects the icon and names the template, so renaming a sound needs
        // a matching text key: "purr" would look up "sound_purr".
        var key = "sound_" + sound.Name;
        var name = ScreenKit.Label(root, "Name", Table, key, TextStyle.Body, bold: true, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        name.LayoutRect.AnchorMin = new Vector2(0, 0);
        name.LayoutRect.AnchorMax = new Vector2(1, 0);
        name.LayoutRect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the card's width, so the negative width is an inset on both sides: 300
        // - 48 leaves 252 for the text.
        name.LayoutRect.SizeDelta = new Vector2(-2 * Inset, NameHeight);
        name.LayoutRect.AnchoredPosition = new Vector2(0, 8);

        var button = root.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.PressedScale = 0.95f;
        var soundButton = root.AddComponent<CatSoundButton>();
        soundButton.audioClip = sound.Clip;
        soundButton.imageTimer = timer;
        soundButton.holderStop = stop.Node;
        // One handler serves both starting and stopping, so the stop sign needs no click listener
        // of its own.
        button.OnClick.AddListener(soundButton.ButtonPlayStopSounds);
    });

    static Image Circle(Node parent, string name, SKColor colour, float size)
    {
        var circle = UIFactory.CreateImage(parent, name, colour);
        // A corner radius of half the side turns the square into a circle, 88 for the ring's 176.
        // Circles are no raycast targets, so they don't take the press meant for the card's
        // button.
        circle.CornerRadius = size / 2;
        circle.RaycastTarget = false;
        UIFactory.Place(circle.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        return circle;
    }
}
