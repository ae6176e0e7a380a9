/*
 * Builds one screen with most kinds of widget on a HeadlessHost, types into its input field,
 * renders a frame and compares a few pixels with the colours expected there. The widgets are
 * created inside the callback given to UiScene.Open; those needed later are kept in locals. Sample
 * points come from each widget's ScreenRect, whose y grows upwards, while bitmap rows count
 * downwards, so each lookup subtracts y from the frame's height.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.Engine.Tests.UI;


public class DemoScreenTests
{
    static readonly SKColor Accent = new(0x6C, 0x7B, 0xE8);

    [Fact]
    public void A_screen_of_widgets_draws_where_its_layout_puts_them()
    {
        using var host = new HeadlessHost();
        // Assigned in the callback below, which has to run before the first use; null! only quiets
        // the compiler.
        Button button = null!;
        Image timer = null!;
        InputField field = null!;
        ScrollView list = null!;
        UiScene.Open(host, c =>
        {
            var background = UIFactory.CreateImage(c.Node, "Background", new SKColor(0xF4, 0xF1, 0xFB));
            UIFactory.Stretch(background.LayoutRect);

            var title = UIFactory.CreateText(c.Node, "Title", "Widgets for cats", 72, new SKColor(0x30, 0x30, 0x40));
            title.Bold = true;
            title.Alignment = Kivo.Engine.Typography.TextAlign.Center;
            UIFactory.Place(title.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1000, 110));

            button = UIFactory.CreateButton(c.Node, "Play", "Play", new Vector2(440, 130));
            UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 1), new Vector2(-250, -220), new Vector2(440, 130), new Vector2(0.5f, 1));
            var outline = UIFactory.CreateButton(c.Node, "Settings", "Settings", new Vector2(440, 130), SKColors.White, Accent);
            UIFactory.Place(outline.LayoutRect, new Vector2(0.5f, 1), new Vector2(250, -220), new Vector2(440, 130), new Vector2(0.5f, 1));
            // The border is a child stretched over the button, so it lies in front of it. Without
            // switching its raycast target off it would be hit in the button's place.
            var border = UIFactory.CreateImage(outline.Node, "Border", Accent);
            border.BorderWidth = 5;
            border.CornerRadius = 32;
            border.RaycastTarget = false;
            UIFactory.Stretch(border.LayoutRect);

            var toggle = UIFactory.CreateToggle(c.Node, "Sounds", "Cat sounds", new Vector2(500, 80), isOn: true);
            UIFactory.Place(toggle.LayoutRect, new Vector2(0, 1), new Vector2(60, -400), new Vector2(500, 80));

            timer = UIFactory.CreateImage(c.Node, "Timer", new SKColor(0xFF, 0x9F, 0x43), new Vector2(160, 160));
            timer.CornerRadius = 80;
            timer.Type = ImageType.Filled;
            timer.FillMethod = FillMethod.Radial360;
            timer.FillOrigin = FillOrigin.RadialTop;
            // The fill starts at the top and runs clockwise, so 0.7 covers 0.7 * 360 = 252 degrees
            // and leaves the upper left part open. The sample points further down depend on this
            // value.
            timer.FillAmount = 0.7f;
            UIFactory.Place(timer.LayoutRect, new Vector2(1, 1), new Vector2(-80, -360), new Vector2(160, 160), new Vector2(1, 1));

            var slider = UIFactory.CreateSlider(c.Node, "Volume", new Vector2(900, 70), 0, 10, 6);
            UIFactory.Place(slider.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(900, 70), new Vector2(0.5f, 1));

            field = UIFactory.CreateInputField(c.Node, "Name", new Vector2(900, 120), "Your cat's name");
            UIFactory.Place(field.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -680), new Vector2(900, 120), new Vector2(0.5f, 1));

            var dropdown = UIFactory.CreateDropdown(c.Node, "Language", new Vector2(900, 110),
                new[] { new DropdownOption("English", Swatch(new SKColor(0x3B, 0x82, 0xF6))), new DropdownOption("Deutsch"), new DropdownOption("Français") });
            UIFactory.Place(dropdown.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -840), new Vector2(900, 110), new Vector2(0.5f, 1));

            list = UIFactory.CreateScrollView(c.Node, "Posts", new Vector2(900, 760), background: SKColors.White);
            UIFactory.Place(list.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(900, 760), new Vector2(0.5f, 0));
            // The group stacks the cards and the fitter gives the content the height they ask for.
            // Eight cards of 150 with seven gaps of 16 make 1312 units before padding, more than
            // the 760 of the view, so there is something for the viewport to clip.
            var column = list.Content!.Node.AddComponent<VerticalLayoutGroup>();
            column.Padding = new Padding(20);
            column.Spacing = 16;
            column.ChildForceExpandHeight = false;
            list.Content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < 8; i++)
            {
                var card = UIFactory.CreateImage(list.Content.Node, "Card " + i, i % 2 == 0 ? new SKColor(0xE8, 0xEE, 0xFF) : new SKColor(0xFF, 0xEE, 0xE0));
                card.CornerRadius = 24;
                card.Node.AddComponent<LayoutElement>().PreferredHeight = 150;
                var photo = card.Node.CreateChild("Photo").AddComponent<RawImage>();
                // The red channel rises by 20 a card and ends at 60 + 7 * 20 = 200, so the cast to
                // byte doesn't wrap.
                photo.Texture = Swatch(new SKColor((byte)(60 + i * 20), 0x90, 0xC0)).Picture;
                UIFactory.Place(photo.LayoutRect, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 110));
                var caption = UIFactory.CreateText(card.Node, "Caption", $"Post {i + 1}: a very long caption about a cat that naps in the sun all afternoon", 36);
                // The caption is far longer than its card is wide, so it is cut with an ellipsis
                // rather than drawn past the edge.
                caption.Overflow = TextOverflow.Ellipsis;
                caption.VerticalAlignment = VerticalAlign.Middle;
                caption.RaycastTarget = false;
                // The inset of 150 leaves room for the photo, whose offset of 20 and width of 110
                // add up to 130.
                UIFactory.Stretch(caption.LayoutRect, 150, 20, 10, 10);
            }
        });
        // The tap gives the field the focus; typed text goes to the focused field, so the order
        // matters.
        host.Tap(UiScene.Centre(field));
        host.Type("Mittens");
        host.RunFrames(2);

        using var pictures = new TempFolder();
        host.Screenshot(pictures.File("ui-demo.png"));
        using var frame = host.Render();

        // The button's face is the accent colour; the timer's unfilled quarter shows the background.
        var face = button.LayoutRect.ScreenRect;
        // The point lies 20 pixels in from the left edge at half height, away from the rounded
        // corners and from the label in the middle.
        AssertNear(Accent, frame.GetPixel((int)(face.X + 20), (int)(frame.Height - face.Center.Y)));
        var t = timer.LayoutRect.ScreenRect;
        // Measured clockwise from the top, this point is at 90 degrees, inside the filled 252.
        var filledPoint = new Vector2(t.Center.X + t.Width * 0.25f, t.Center.Y);
        // A quarter of the width left and 0.15 of the height up is about 301 degrees, past the end
        // of the fill at 252. It is also 0.29 of the size from the centre, so within the circle's
        // radius of 0.5, and the background there comes from the fill and not from the rounded
        // corner.
        var emptyPoint = new Vector2(t.Center.X - t.Width * 0.25f, t.Center.Y + t.Height * 0.15f);
        AssertNear(new SKColor(0xFF, 0x9F, 0x43), frame.GetPixel((int)filledPoint.X, (int)(frame.Height - filledPoint.Y)));
        AssertNear(new SKColor(0xF4, 0xF1, 0xFB), frame.GetPixel((int)emptyPoint.X, (int)(frame.Height - emptyPoint.Y)));
        // Nothing of the list is drawn below its viewport.
        var l = list.LayoutRect.ScreenRect;
        // Adding 5 to the row goes down the bitmap, to just below the list's lower edge. The list
        // sits 60 units above the bottom, so plain background is expected there unless a card
        // spills out.
        AssertNear(new SKColor(0xF4, 0xF1, 0xFB), frame.GetPixel((int)l.Center.X, (int)(frame.Height - l.YMin + 5)));
    }

    /// <summary>
    /// Makes a 64 by 64 sprite of one colour with a white disc. The canvas is disposed before the
    /// bitmap is handed over, so drawing is finished by then, and the bitmap isn't disposed here
    /// because the picture owns it.
    /// </summary>
    static Sprite Swatch(SKColor color)
    {
        var bitmap = new SKBitmap(64, 64); // the picture takes it over
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(color);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawCircle(32, 28, 16, paint);
        }
        var picture = Picture.FromBitmap(bitmap);
        return Sprite.Create(picture, new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Accepts a difference of up to 11 in each of red, green and blue, so that blending and
    /// rounding don't fail the test. Alpha isn't compared.
    /// </summary>
    static void AssertNear(SKColor expected, SKColor actual)
    {
        Assert.True(Math.Abs(expected.Red - actual.Red) < 12 && Math.Abs(expected.Green - actual.Green) < 12 && Math.Abs(expected.Blue - actual.Blue) < 12,
            $"expected {expected}, got {actual}");
    }
}
