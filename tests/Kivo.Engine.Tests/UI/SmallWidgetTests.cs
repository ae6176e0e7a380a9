/*
 * Checks presses, drags and displayed state of buttons, sliders and dropdowns through simulated
 * pointer input. Helper methods open a scene with one slider or dropdown, while the button tests
 * build their own. Pointer positions are screen pixels at half the scale of canvas units, so a
 * button 400 units wide covers 200 pixels. The tests with Press and Move run a frame before
 * checking, because that input takes effect when a frame is processed.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Tests.UI;

public sealed class SmallWidgetTests
{
    // ---- button ----

    [Fact]
    public void A_button_drops_its_pressed_look_while_the_pointer_is_off_it()
    {
        using var host = new HeadlessHost();
        Button button = null!;
        var clicks = 0;
        UiScene.Open(host, c =>
        {
            button = UIFactory.CreateButton(c.Node, "play", "Play", new Vector2(400, 150));
            button.OnClick.AddListener(() => clicks++);
        });
        var face = button.TargetGraphic!;
        var centre = UiScene.Centre(button);
        // The button is 150 units, or 75 px, high, so 200 px from its centre is well outside.
        var off = centre + new Vector2(0, 200);

        host.Press(0, centre);
        host.RunFrame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, face.Tint);

        host.Move(0, off);
        host.RunFrame();
        Assert.False(button.IsPressed);
        Assert.Equal(SKColors.White, face.Tint);
        Assert.Equal(1f, button.LayoutRect.FeedbackScale);

        // The pointer is still held, so coming back restores the press, and a release there counts
        // as a click.
        host.Move(0, centre);
        host.RunFrame();
        Assert.True(button.IsPressed);
        host.Release(0, centre);
        host.RunFrame();
        Assert.Equal(1, clicks);

        // Released outside, this press must add nothing, so the count stays at 1.
        host.Drag(centre, off, frames: 3, pointer: 0);
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// "Next" on a first screen swaps it for a second screen whose "Go" sits in the same place; the
    /// pointer then presses again there after <paramref name="gap"/> seconds, <paramref name="offset"/> pixels away.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0f, 0)] // a double click: the second press was meant for "Next"
    [InlineData(0.3, 6f, 0)] // a slow one, a little off the first press
    [InlineData(0.5, 0f, 1)] // long enough for a person to see the new screen
    [InlineData(0.1, 60f, 1)] // aimed elsewhere
    public void A_screen_shown_by_a_press_does_not_take_the_second_press_of_a_double_click(double gap, float offset, int goClicks)
    {
        using var host = new HeadlessHost();
        Button next = null!, go = null!;
        var clicks = (Next: 0, Go: 0);
        UiScene.Open(host, c =>
        {
            next = UIFactory.CreateButton(c.Node, "next", "Next", new Vector2(400, 150));
            go = UIFactory.CreateButton(c.Node, "go", "Go", new Vector2(400, 150));
            // Both buttons occupy the same place, so only one may be active at a time.
            go.Node.SetActive(false);
            next.OnClick.AddListener(() =>
            {
                clicks.Next++;
                next.Node.SetActive(false);
                go.Node.SetActive(true);
            });
            go.OnClick.AddListener(() => clicks.Go++);
        });
        var centre = UiScene.Centre(next);

        host.Tap(centre);
        host.RunSeconds(gap);
        // The button reaches 100 px to either side of its centre, so even the 60 px case lands on
        // "Go". The result therefore depends on time and distance from the first press, not on
        // missing the button.
        host.Tap(centre + new Vector2(offset, 0));

        Assert.Equal((1, goClicks), clicks);
    }

    [Fact]
    public void A_double_click_on_one_button_clicks_it_twice()
    {
        using var host = new HeadlessHost();
        Button plus = null!;
        var clicks = 0;
        UiScene.Open(host, c =>
        {
            plus = UIFactory.CreateButton(c.Node, "plus", "+", new Vector2(200, 150));
            plus.OnClick.AddListener(() => clicks++);
        });

        // The taps follow each other without a pause. A button that was already there for the
        // first press must accept the second, or quick repeated taps would be lost.
        host.Tap(UiScene.Centre(plus));
        host.Tap(UiScene.Centre(plus));

        Assert.Equal(2, clicks);
    }

    // ---- slider ----

    /// <summary>A 0..100 slider 840 units wide: its handle slides over 760 units, 380 pixels at scale 0.5.</summary>
    static Slider OpenSlider(HeadlessHost host, float value, bool wholeNumbers = false)
    {
        Slider slider = null!;
        UiScene.Open(host, c =>
        {
            // The value is set before whole numbers are switched on, so a fractional start value
            // is rounded by the switch.
            slider = UIFactory.CreateSlider(c.Node, "volume", new Vector2(840, 80), 0, 100, value);
            slider.WholeNumbers = wholeNumbers;
        });
        host.RunFrame();
        return slider;
    }

    /// <summary>
    /// The full range of 100 is spread over 380 px of handle travel, about 0.263 per pixel, so 40
    /// px change the value by about 10.53.
    /// </summary>
    const float ValuePerPixel = 100f / 380f;

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(-15f)]
    public void A_drag_that_begins_on_the_handle_moves_it_from_the_first_pixel_without_a_jump(float offHandleCentre)
    {
        using var host = new HeadlessHost();
        var slider = OpenSlider(host, 50);
        var grab = slider.HandleRect!.ScreenRect.Center + new Vector2(offHandleCentre, 0);

        host.Press(0, grab);
        host.RunFrame();
        // Pressing beside the handle's centre must not pull the centre to the pointer, so the
        // value is still 50.
        Assert.Equal(50, slider.Value, 2);

        // Even 3 px count, giving about 50.79: a slider does not wait for the distance that begins
        // a scroll drag. The vertical pixel has no effect.
        host.Move(0, grab + new Vector2(3, 1));
        host.RunFrame();
        Assert.Equal(50 + 3 * ValuePerPixel, slider.Value, 2);

        host.Move(0, grab + new Vector2(40, 0));
        // Move and release arrive in the same frame, and the last position still has to be
        // applied. It is measured from where the handle was grabbed, not added to the earlier 3
        // px.
        host.Release(0, grab + new Vector2(40, 0));
        host.RunFrame();
        Assert.Equal(50 + 40 * ValuePerPixel, slider.Value, 2);
    }

    [Fact]
    public void A_grabbed_handle_stays_pressed_while_the_pointer_wanders_off_the_slider()
    {
        using var host = new HeadlessHost();
        var slider = OpenSlider(host, 50);
        var grab = slider.HandleRect!.ScreenRect.Center;

        host.Press(0, grab);
        host.RunFrame();
        // The slider is only 40 px high, so 150 px up is far outside. The 20 px sideways still
        // count and give about 55.26.
        host.Move(0, grab + new Vector2(20, 150));
        host.RunFrame();

        Assert.True(slider.IsPressed);
        Assert.Equal(50 + 20 * ValuePerPixel, slider.Value, 2);
        host.Release(0, grab + new Vector2(20, 150));
        host.RunFrame();
        Assert.False(slider.IsPressed);
    }

    [Fact]
    public void A_press_on_the_track_beside_the_handle_still_sets_the_value_there()
    {
        using var host = new HeadlessHost();
        var slider = OpenSlider(host, 50);
        // The handle's parent is the area its centre travels over, so 20 percent of that width
        // corresponds to the value 20.
        var track = slider.HandleRect!.ParentRect!.ScreenRect;

        host.Tap(new Vector2(track.XMin + track.Width * 0.2f, track.Center.Y), pointer: 0);

        Assert.Equal(20, slider.Value, 2);
    }

    [Theory]
    [InlineData(2.6f, 3f)]
    [InlineData(2.5f, 3f)]
    [InlineData(97.2f, 97f)]
    public void Switching_a_slider_to_whole_numbers_rounds_its_value(float value, float rounded)
    {
        using var host = new HeadlessHost();
        var slider = OpenSlider(host, value);
        var changes = new List<float>();
        // Listens before the switch, so that the change caused by rounding is recorded.
        slider.OnValueChanged.AddListener(changes.Add);

        slider.WholeNumbers = true;

        // Halves go up: 2.5 becomes 3, where rounding to the nearest even number would give 2.
        Assert.Equal(rounded, slider.Value);
        // Exactly one notification is expected, carrying the rounded value.
        Assert.Equal(new[] { rounded }, changes);
        // The handle's anchor is the value's share of the range, 0.03 for 3, so the handle must
        // move along with the rounding.
        Assert.Equal(rounded / 100f, slider.HandleRect!.AnchorMin.X, 4);
    }

    // ---- dropdown ----

    static Sprite Swatch()
    {
        var bitmap = new SKBitmap(32, 32); // the picture takes it over
        using (var canvas = new SKCanvas(bitmap)) canvas.Clear(SKColors.Teal);
        return Sprite.Create(Picture.FromBitmap(bitmap), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Here y is the height of the dropdown's centre above the bottom of the canvas, and chosen is
    /// an index from zero, while the captions count from one: index 0 shows "Cat 1".
    /// </summary>
    static Dropdown OpenDropdown(HeadlessHost host, int count, float y, int chosen, int maxVisible, bool pictures = false)
    {
        Dropdown dropdown = null!;
        var options = Enumerable.Range(1, count).Select(i => new DropdownOption("Cat " + i, pictures ? Swatch() : null));
        UiScene.Open(host, c =>
        {
            dropdown = UIFactory.CreateDropdown(c.Node, "cats", new Vector2(600, 120), options);
            UIFactory.Place(dropdown.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(600, 120), new Vector2(0.5f, 0.5f));
            dropdown.MaxVisibleItems = maxVisible;
            dropdown.SetValueWithoutNotify(chosen);
        });
        host.RunFrame();
        return dropdown;
    }

    [Theory]
    [InlineData(40, 960, 25, 6)]
    [InlineData(40, 960, 33, 40)]
    [InlineData(40, 300, 39, 40)]
    [InlineData(40, 1700, 0, 40)]
    [InlineData(12, 200, 11, 12)]
    public void The_list_stays_on_the_screen_and_opens_at_the_chosen_option(int count, float y, int chosen, int maxVisible)
    {
        using var host = new HeadlessHost();
        // The rows place the dropdown in the middle, near the bottom and near the top, and choose
        // first, last and inner options, so the list has to fit in either direction and scroll to
        // different places.
        var dropdown = OpenDropdown(host, count, y, chosen, maxVisible);

        host.Tap(UiScene.Centre(dropdown), pointer: 0);
        host.RunFrame();

        // The list is looked up only after the tap and a frame have opened it. World units are
        // used, so the screen's limits are 0 and 1920.
        var panel = dropdown.List!.Find("Panel")!.GetComponent<LayoutRect>()!.WorldRect;
        Assert.InRange(panel.YMin, -0.5f, 1920.5f);
        Assert.InRange(panel.YMax, -0.5f, 1920.5f);
        // Fitting the list to the screen must leave room for at least one item.
        Assert.True(panel.Height >= dropdown.ItemHeight);
        // Items are named by their index from zero. Single fails if the chosen item is missing or
        // appears twice.
        var item = dropdown.List.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "Item " + chosen).LayoutRect.WorldRect;
        // Both edges of the item must lie within the panel, so a chosen option that is partly cut
        // off fails too.
        Assert.InRange(item.YMin, panel.YMin - 0.5f, panel.YMax + 0.5f);
        Assert.InRange(item.YMax, panel.YMin - 0.5f, panel.YMax + 0.5f);

        // What the user sees there is the chosen option, and tapping it keeps it.
        host.Tap(UiScene.Centre(dropdown.List.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "Item " + chosen)), pointer: 0);
        Assert.Equal(chosen, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_caption_starts_where_the_picture_would_be_when_an_option_has_none(bool pictures)
    {
        using var host = new HeadlessHost();
        var dropdown = OpenDropdown(host, 3, 960, 0, 6, pictures);
        var box = dropdown.LayoutRect.WorldRect;
        // The icon's rectangle is read even when the image is disabled, because it marks where a
        // picture would be.
        var icon = dropdown.CaptionImage!.LayoutRect.WorldRect;
        var caption = dropdown.CaptionText!.LayoutRect.WorldRect;

        Assert.Equal(pictures, dropdown.CaptionImage.Enabled);
        if (pictures) Assert.True(caption.XMin >= icon.XMax);
        else Assert.Equal(icon.XMin - box.XMin, caption.XMin - box.XMin, 1);

        // Switching to an option with a picture and back moves the caption along.
        dropdown.Options[1] = new DropdownOption("Cat 2", pictures ? null : Swatch());
        // The option is replaced before it is chosen, so the caption is laid out for the new
        // entry.
        dropdown.Value = 1;
        // The caption's rectangle is read again because the earlier one describes the layout
        // before the switch.
        var moved = dropdown.CaptionText.LayoutRect.WorldRect;
        // The expectations are reversed here, since the second option has a picture exactly when
        // the first has none.
        if (pictures) Assert.Equal(icon.XMin, moved.XMin, 1);
        else Assert.True(moved.XMin >= icon.XMax);
    }
}
