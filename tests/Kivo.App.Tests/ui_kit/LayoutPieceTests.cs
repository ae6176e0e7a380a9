/*
 * Checks the smaller layout components one by one: the card grid, the safe area, the square
 * picture, the keyboard lift, the popup animation with its banner events and the scrolling text
 * field. A test builds its scene inside UiBed.Build, lets frames or seconds run and compares
 * positions in layout units. The canvas scale in these scenes equals the screen height divided by
 * 1920, which is how the pixel inputs turn into the expected numbers. Grid and Form hand their bed
 * to the caller, who has to dispose it.
 */
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

public sealed class LayoutPieceTests
{
    /// <summary>
    /// Anchor and pivot are both the top left corner, so a card's position is the offset of its top
    /// left corner and y is negative further down.
    /// </summary>
    static Template Card(string name) => new(name, root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        root.AddComponent<Image>().Color = SKColors.Gray;
    });

    /// <summary>A grid in a holder 1000 units wide; phones report a high density, tablets the default one.</summary>
    static (UiBed Bed, DynamicScrollView Grid) Grid(int cards, bool tablet, bool extra = false)
    {
        var bed = new UiBed(dpi: tablet ? null : 400);
        DynamicScrollView grid = null!;
        bed.Build(canvas =>
        {
            var holder = UIFactory.CreateRect(canvas, "Holder");
            UIFactory.Place(holder, new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 0), new Vector2(0, 1));
            UIFactory.CreateRect(holder.Node, "Leftover");
            grid = holder.Node.AddComponent<DynamicScrollView>();
            grid.contentHolder = holder;
            grid.spacing = 20;
            grid.addExtraPadding = extra;
            grid.itemsMock = Enumerable.Range(0, cards).Select(i => Card("Card" + i)).ToList();
        }, frames: 2);
        return (bed, grid);
    }

    /// <summary>
    /// With two columns a cell is (1000 - 2 * 20) / 2 = 480 units. Columns start 480 + 20 = 500
    /// apart and rows 480 + 25 = 505 apart. Five cards need three rows, so the height is 25 + 3 *
    /// 505 = 1540, and the extra padding adds 200.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1540f)]
    [InlineData(false, true, 1740f)]
    public void A_phone_grid_fills_two_columns_of_square_cells_row_by_row(bool tablet, bool extra, float height)
    {
        var (bed, grid) = Grid(5, tablet, extra);
        using var _ = bed;

        Assert.Equal(2, grid.NumberOfColumns);
        Assert.Equal(new[] { "Card0", "Card1", "Card2", "Card3", "Card4" }, grid.contentHolder!.Node.Children.Select(n => n.Name));
        Assert.All(grid.Cards, c => Assert.Equal(new Vector2(480, 480), c.SizeDelta));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(500, 0), new Vector2(0, -505), new Vector2(500, -505), new Vector2(0, -1010) },
            grid.Cards.Select(c => c.AnchoredPosition));
        Assert.Equal(height, grid.contentHolder.Size.Y, 2);
    }

    /// <summary>
    /// With three columns a cell is (1000 - 3 * 20) / 3 = 313.33 units and a row takes 25 more,
    /// 338.33.
    /// </summary>
    [Fact]
    public void A_tablet_grid_has_three_columns_and_two_rows_for_five_cards()
    {
        var (bed, grid) = Grid(5, tablet: true);
        using var _ = bed;

        Assert.Equal(3, grid.NumberOfColumns);
        Assert.Equal(313.33f, grid.Cards[0].SizeDelta.X, 2);
        Assert.Equal(new[] { 0f, 0f, 0f, -338.33f, -338.33f }, grid.Cards.Select(c => MathF.Round(c.AnchoredY, 2)));
        Assert.Equal(25f + 2 * 338.33f, grid.contentHolder!.Size.Y, 1);
    }

    [Fact]
    public void A_wider_holder_lays_the_grid_out_again()
    {
        var (bed, grid) = Grid(4, tablet: false);
        using var _ = bed;

        // Only the width changes. The next frame has to notice it without a call: (1400 - 40) / 2
        // = 680, and the second column starts at 680 + 20 = 700.
        grid.contentHolder!.SizeDelta = grid.contentHolder.SizeDelta with { X = 1400 };
        bed.Host.RunFrame();

        Assert.Equal(680f, grid.Cards[0].SizeDelta.X, 2);
        Assert.Equal(700f, grid.Cards[1].AnchoredX, 2);
    }

    [Fact]
    public void Season_games_go_first_in_reverse_order_of_their_list()
    {
        var (bed, grid) = Grid(0, tablet: false);
        using var _ = bed;
        // The list is replaced after the empty grid was built, so X and Y can only appear through
        // the call below.
        grid.itemsMock = [Card("X"), Card("Y")];

        grid.AddSeasonGame([Card("A"), Card("B")]);

        // B comes before A, which is what putting each game in turn at the front gives.
        Assert.Equal(new[] { "B", "A", "X", "Y" }, grid.contentHolder!.Node.Children.Select(n => n.Name));
    }

    /// <summary>
    /// The inset is 2400 - 2300 = 100 pixels. At a scale of 2400 / 1920 = 1.25 that is 80 units,
    /// and negative because the top edge moves down. Without an inset the edge stays where it is.
    /// </summary>
    [Theory]
    [InlineData(2400, 2300, -80f)]
    [InlineData(2400, 2400, 0f)]
    public void The_safe_area_moves_the_top_edge_below_the_inset(int height, float safeTop, float expected)
    {
        using var bed = new UiBed(width: 1080, height: height);
        bed.Host.Engine.Screen.SafeArea = new SafeRect(0, 0, 1080, safeTop);
        LayoutRect panel = null!;
        bed.Build(canvas =>
        {
            panel = UIFactory.CreateRect(canvas, "Panel");
            UIFactory.Stretch(panel);
            panel.Node.AddComponent<SafeArea>();
        });

        Assert.Equal(new Vector2(0, expected), panel.OffsetMax);
    }

    [Fact]
    public void A_resized_window_keeps_the_panel_under_the_inset()
    {
        using var bed = new UiBed();
        LayoutRect panel = null!;
        bed.Build(canvas =>
        {
            panel = UIFactory.CreateRect(canvas, "Panel");
            UIFactory.Stretch(panel);
            panel.Node.AddComponent<SafeArea>();
        });

        // Size and safe area both change before a single frame is run. The inset of 50 pixels at
        // the new scale of 1200 / 1920 = 0.625 is again 80 units.
        bed.Host.Engine.Screen.Resize(600, 1200);
        bed.Host.Engine.Screen.SafeArea = new SafeRect(0, 0, 600, 1150);
        bed.Host.RunFrame();

        Assert.Equal(-80f, panel.OffsetMax.Y, 2);
    }

    /// <summary>
    /// The limit is 0.4 * 1920 = 768 units. It is the same on a screen of 960 and one of 1920
    /// pixels, because it comes from the reference height and not from the real one. A parent of
    /// 500 units is below the limit and decides by itself.
    /// </summary>
    [Theory]
    [InlineData(1000f, 960, 768f)]
    [InlineData(1000f, 1920, 768f)]
    [InlineData(500f, 960, 500f)]
    public void A_square_picture_is_as_wide_as_its_parent_up_to_four_tenths_of_the_reference_height(float parentWidth, int screenHeight, float side)
    {
        using var bed = new UiBed(width: screenHeight / 2, height: screenHeight);
        SquareImageSizer sizer = null!;
        bed.Build(canvas =>
        {
            var parent = UIFactory.CreateRect(canvas, "Parent", new Vector2(parentWidth, 900));
            var picture = UIFactory.CreateImage(parent.Node, "Picture", SKColors.Gray);
            sizer = picture.Node.AddComponent<SquareImageSizer>();
        }, frames: 2);

        var element = sizer.Node.GetComponent<LayoutElement>()!;
        Assert.Equal(side, element.PreferredWidth, 2);
        Assert.Equal(side, element.PreferredHeight, 2);
    }

    /// <summary>A form screen with a field anchored at the given height and the keyboard lift on it.</summary>
    static (UiBed Bed, TmpInputFiledMoveUp Lift, InputField Field, LayoutRect Screen) Form(float fieldAnchor, OnScreenKeyboard? keyboard)
    {
        var bed = new UiBed(width: 1080, height: 2880);
        TmpInputFiledMoveUp lift = null!;
        InputField field = null!;
        LayoutRect screen = null!;
        bed.Build(canvas =>
        {
            screen = UIFactory.CreateRect(canvas, "Screen");
            UIFactory.Stretch(screen);
            field = UIFactory.CreateInputField(screen.Node, "Field", new Vector2(800, 120));
            UIFactory.Place(field.LayoutRect, new Vector2(0.5f, fieldAnchor), Vector2.Zero, new Vector2(800, 120));
            lift = screen.Node.AddComponent<TmpInputFiledMoveUp>();
            lift.canvas = canvas.GetComponent<Canvas>();
            lift.rectTransformScreen = screen;
            lift.rectTransformInput = field.LayoutRect;
            lift.inputField = field;
            lift.keyboard = keyboard;
        });
        return (bed, lift, field, screen);
    }

    /// <summary>
    /// An anchor of 0.25 is 480 units up. A lift of 270 brings it to 750, which is 150 above the
    /// top of the 600 unit keyboard. An anchor of 0.5 is at 960, higher than that already, and the
    /// result is held at 0 instead of pulling the screen down.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 270f)]
    [InlineData(0.5f, 0f)]
    public void The_keyboard_lift_keeps_the_field_just_above_the_keyboard_and_never_goes_below_zero(float anchor, float expected)
    {
        var keyboard = new OnScreenKeyboard(isOnScreen: true);
        var (bed, lift, field, screen) = Form(anchor, keyboard);
        using var _ = bed;

        // The field is selected and the keyboard tells its height before the next frame.
        bed.Host.Engine.EventSystem.SetSelected(field);
        // 900 pixels at a scale of 1.5 are 600 layout units.
        keyboard.ReportHeight(900);
        // Despite its name the value is the lift worked out from the keyboard, 270 or 0, and not
        // the height of 600. It is right as soon as the height is reported, before a frame has
        // run.
        Assert.Equal(expected, lift.LastKeyboardHeight, 2);
        bed.Host.RunSeconds(0.5);

        Assert.Equal(expected, screen.AnchoredY, 1);
        // The state counts as moved up even when the lift is 0, so it cannot be used to tell
        // whether the screen has left its place.
        Assert.True(lift.IsMovedUp);
        bed.Host.Engine.EventSystem.SetSelected(null);
        bed.Host.RunSeconds(0.5);
        Assert.Equal(0f, screen.AnchoredY, 1);
    }

    /// <summary>
    /// The keyboard object reports a height all the same, and the report must have no effect.
    /// </summary>
    [Fact]
    public void Without_an_on_screen_keyboard_the_screen_never_lifts()
    {
        var (bed, lift, field, screen) = Form(0.25f, OnScreenKeyboard.None);
        using var _ = bed;

        bed.Tap(field.LayoutRect);
        OnScreenKeyboard.None.ReportHeight(900);
        bed.Host.RunSeconds(0.5);

        // The focus is checked first, so that a tap that missed the field cannot pass for a screen
        // that stays still.
        Assert.True(field.IsFocused);
        Assert.Equal(0f, lift.Lift);
        Assert.Equal(0f, screen.AnchoredY, 2);
    }

    /// <summary>
    /// The keyboard is on screen but ReportHeight is not called, so the lift has only the focus to
    /// go by.
    /// </summary>
    [Fact]
    public void A_keyboard_that_has_not_told_its_height_lifts_the_screen_by_the_fallback()
    {
        var (bed, lift, field, screen) = Form(0.25f, new OnScreenKeyboard(isOnScreen: true));
        using var _ = bed;

        bed.Tap(field.LayoutRect);
        bed.Host.RunSeconds(0.5);

        Assert.Equal(TmpInputFiledMoveUp.FallbackLift, screen.AnchoredY, 1);
    }

    /// <summary>
    /// The canvas is 1920 units high, so a popup that starts one full height down has its top edge
    /// at -1920 and leaves the middle of the first picture free of red.
    /// </summary>
    [Fact]
    public void A_popup_starts_below_the_screen_and_rises_into_place_in_a_fifth_of_a_second()
    {
        using var bed = new UiBed();
        var banner = new AdViewRequesterSO();
        var hides = 0;
        var shows = 0;
        banner.HideBanner += () => hides++;
        banner.ShowBanner += () => shows++;
        Image popup = null!;
        bed.Build(canvas =>
        {
            popup = UIFactory.CreateImage(canvas, "Popup", SKColors.Red);
            UIFactory.Stretch(popup.LayoutRect);
            popup.Node.AddComponent<PopupAnimator>();
            popup.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = banner;
            // The popup is switched off while still being built, so the banner events counted at
            // the end must come from the showing and hiding below.
            popup.Node.SetActive(false);
        });

        popup.Node.SetActive(true);
        using (var first = bed.Host.Render())
            Assert.NotEqual(SKColors.Red, first.GetPixel(270, 480));
        Assert.Equal(-1920f, popup.LayoutRect.OffsetMax.Y, 1);
        bed.Host.RunSeconds(0.1);
        // Halfway through the time the popup must be clearly on its way; the wide range leaves the
        // easing open.
        Assert.InRange(popup.LayoutRect.OffsetMin.Y, -1500f, -500f);
        // That makes 0.25 seconds in all, a little more than the animation needs.
        bed.Host.RunSeconds(0.15);
        Assert.Equal(0f, popup.LayoutRect.OffsetMin.Y, 1);
        Assert.Equal(0f, popup.LayoutRect.OffsetMax.Y, 1);
        // One request to hide the banner when the popup is shown, and one to bring it back when
        // the popup is hidden.
        Assert.Equal(1, hides);
        popup.Node.SetActive(false);
        Assert.Equal(1, shows);
    }

    /// <summary>
    /// While the finger drags, the field must neither take the focus nor select text, and it is
    /// made non-interactable. The release gives that back and leaves the text where it was scrolled
    /// to.
    /// </summary>
    [Fact]
    public void Dragging_a_long_text_scrolls_it_instead_of_selecting_and_editing_is_left()
    {
        using var bed = new UiBed();
        TMP_ScrollableInputField field = null!;
        bed.Build(canvas =>
        {
            var box = UIFactory.CreateImage(canvas, "Field", SKColors.White, new Vector2(800, 200));
            var text = UIFactory.CreateText(box.Node, "Text", "", 40);
            UIFactory.Stretch(text.LayoutRect);
            field = box.Node.AddComponent<TMP_ScrollableInputField>();
            field.LineType = InputLineType.MultiLineNewline;
            field.TextComponent = text;
            field.Text = string.Join("\n", Enumerable.Range(1, 30).Select(i => "Line " + i));
        });
        var text = field.TextComponent!;
        Assert.Equal(0f, text.ScrollPosition.Y);

        bed.Drag(UiBed.Centre(field.LayoutRect), Enumerable.Repeat(new Vector2(0, 20), 6), release: false);
        // Six moves of 20 px, a line per 50 px of drag: the text has followed the finger by 2.4 lines.
        var lines = -6 * 20 / TMP_ScrollableInputField.PixelsPerScrollStep;
        // The step is counted in screen pixels: 120 / 50 = 2.4 lines, though the same drag is 240
        // layout units.
        Assert.Equal(-lines * text.CurrentLayout.LineHeight, text.ScrollPosition.Y, 1);
        Assert.True(field.isDragging);
        Assert.False(field.IsFocused);
        Assert.False(field.Interactable);
        // An anchor equal to the caret means that nothing is selected.
        Assert.Equal(0, field.SelectionAnchorPosition - field.CaretPosition);
        // An empty list of moves only lifts the finger, so what changes after it comes from the
        // release alone.
        bed.MoveBy([]);

        Assert.False(field.isDragging);
        Assert.True(field.Interactable);
        Assert.Equal(-lines * text.CurrentLayout.LineHeight, text.ScrollPosition.Y, 1);
    }
}
