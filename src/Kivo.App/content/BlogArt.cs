/*
 * Paints cartoon cat pictures with Skia and hands them out as JPEG bytes or as an image. Jpeg
 * looks the path up in Pictures, makes a seed from its characters and calls Render, which lays
 * down the scene, the back parts of the props, the cats and then the front parts, so call order
 * alone decides what hides what. The looks and recipes are fixed tables, and no state is kept
 * between calls. What the drawing methods share is the canvas, whose transform and clip a method
 * must put back with Save and Restore. Paints and paths are native objects, disposed by the method
 * that asked for them, save for the path given to Tail.
 */
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// The pictures of the seed posts, drawn in code: a scene, a cat of the post's look and pose, and
/// the things the post talks about. Each picture is named by its storage path ("blog/{post}/cover.jpg").
/// The drawing works in a 100-unit square scaled to the picture's size.
/// </summary>
public static class BlogArt
{
    /// <summary>
    /// Body, Head, Tail and Paw each branch on this by themselves, so a new pattern has to be
    /// considered in all four. Solid has no marking case and shows plain fur. Points leaves the
    /// body plain too, and colours the ears, face, paws and tail instead.
    /// </summary>
    public enum Pattern { Solid, Tabby, Tuxedo, Calico, Points, Hairless }

    /// <summary>
    /// Placement chooses the spot and scale for a pose and DrawCat the shapes, so a new value needs
    /// a look at both. In DrawCat a pose without a case draws no cat.
    /// </summary>
    public enum Pose { Sitting, Loaf, OnBack, Pounce, Face, Blink, Peek }

    /// <summary>
    /// Room has no case in DrawScene and is drawn by its default branch.
    /// </summary>
    public enum Scene { Window, Sofa, Night, Garden, Cafe, Street, Clinic, Room, Hall, Kitchen }

    /// <summary>
    /// DrawProp decides for each value whether it belongs behind the cat, before it or on both
    /// sides. None has no case there, so an unused Extra costs two empty calls.
    /// </summary>
    public enum Prop { None, Birds, Box, Door, Brush, Bowl, Clipper, Toothbrush, Carrier, Plants, Blanket, Hearts, TailLines, Zoom, PaperBag, Tablet, EggBox, Wand, Cup, Speech, Sun, Curtain, Ferry }

    /// <summary>How a cat looks: its coat and eyes.</summary>
    public sealed record CatLook(SKColor Fur, SKColor Belly, SKColor Marks, Pattern Pattern, SKColor LeftEye, SKColor RightEye, bool Fluffy = false, float Size = 1f);

    /// <summary>One picture: where, which cat, how it sits and what is with it.</summary>
    public sealed record Recipe(Scene Scene, CatLook Cat, Pose Pose, Prop Prop, Prop Extra = Prop.None, int Cats = 1);

    static readonly SKColor Green = new(0x8F, 0xC9, 0x4A);
    static readonly SKColor Gold = new(0xE8, 0xB3, 0x2E);
    static readonly SKColor Copper = new(0xD9, 0x7A, 0x2B);
    static readonly SKColor Blue = new(0x4F, 0xA8, 0xF0);
    /// <summary>
    /// The dark tone for pupils, lids and mouths, and also the colour that Lerp mixes in to shade
    /// another colour.
    /// </summary>
    static readonly SKColor Ink = new(0x2E, 0x25, 0x3A);

    static readonly CatLook GreyTabby = new(new(0x9A, 0x9C, 0xA4), new(0xE4, 0xE2, 0xE0), new(0x5A, 0x5C, 0x66), Pattern.Tabby, Green, Green);
    /// <summary>
    /// The two eyes differ here, so mirroring matters: the first eye colour is drawn at the smaller
    /// x, which is the left of the picture unless DrawCat flips the cat. No recipe with this look
    /// uses a prop that flips it, so blue stays on the left.
    /// </summary>
    static readonly CatLook WhiteOddEyes = new(new(0xF6, 0xF4, 0xF0), new(0xFF, 0xFF, 0xFF), new(0xE2, 0xDE, 0xD8), Pattern.Solid, Blue, Gold);
    static readonly CatLook Ginger = new(new(0xF0, 0x98, 0x3E), new(0xFB, 0xD9, 0xA8), new(0xC8, 0x68, 0x1E), Pattern.Tabby, Gold, Gold);
    /// <summary>
    /// The fur's red value, 0x2C or 44, is under the limit of 80 in Head, which gives this cat a
    /// dark nose and pale mouth and whiskers that show on the fur.
    /// </summary>
    static readonly CatLook Black = new(new(0x2C, 0x2A, 0x33), new(0x3A, 0x37, 0x42), new(0x24, 0x22, 0x2A), Pattern.Solid, Gold, Gold);
    static readonly CatLook StreetTabby = new(new(0xB4, 0x8A, 0x5A), new(0xF2, 0xE6, 0xD2), new(0x6E, 0x4E, 0x30), Pattern.Tabby, Green, Green);
    /// <summary>
    /// The marks colour is not read for the Tuxedo pattern, as the patches and paws are painted
    /// plain white. Only the fur and belly colours change this coat.
    /// </summary>
    static readonly CatLook Tuxedo = new(new(0x33, 0x31, 0x3B), new(0xFF, 0xFF, 0xFF), new(0x33, 0x31, 0x3B), Pattern.Tuxedo, Green, Green);
    /// <summary>
    /// The marks colour is the orange patch only. The dark patch is a fixed colour written in both
    /// Body and Head, and the two must be changed together.
    /// </summary>
    static readonly CatLook CalicoCat = new(new(0xFA, 0xF6, 0xEE), new(0xFF, 0xFF, 0xFF), new(0xE8, 0x8A, 0x38), Pattern.Calico, Gold, Gold);
    /// <summary>
    /// Fluffy adds a ruff, ear tufts and a thicker tail. Size multiplies the scale from Placement:
    /// a sitting cat outside the window scene gets 1.35 * 1.12 = 1.512.
    /// </summary>
    static readonly CatLook MaineCoon = new(new(0x8A, 0x62, 0x3E), new(0xE8, 0xD6, 0xBC), new(0x4E, 0x34, 0x20), Pattern.Tabby, Gold, Gold, Fluffy: true, Size: 1.12f);
    /// <summary>
    /// With the Points pattern the marks colour goes to the ears, paws, tail and face mask, while
    /// the body keeps the fur colour.
    /// </summary>
    static readonly CatLook Siamese = new(new(0xF3, 0xE8, 0xD6), new(0xFB, 0xF5, 0xEA), new(0x5A, 0x40, 0x34), Pattern.Points, Blue, Blue);
    static readonly CatLook British = new(new(0x8C, 0x96, 0xA8), new(0x9C, 0xA6, 0xB6), new(0x7A, 0x84, 0x96), Pattern.Solid, Copper, Copper, Size: 1.05f);
    static readonly CatLook Sphynx = new(new(0xEA, 0xC3, 0xB4), new(0xF2, 0xD4, 0xC8), new(0xC9, 0x9A, 0x8C), Pattern.Hairless, Green, Green);

    /// <summary>The recipes by storage path of the seed posts' pictures.</summary>
    public static readonly IReadOnlyDictionary<string, Recipe> Pictures = new Dictionary<string, Recipe>(StringComparer.Ordinal)
    {
        ["blog/meet-pepper/cover.jpg"] = new(Scene.Window, GreyTabby, Pose.Sitting, Prop.Birds),
        ["blog/meet-pepper/photo-1.jpg"] = new(Scene.Sofa, GreyTabby, Pose.Loaf, Prop.Sun),
        ["blog/meet-pepper/photo-2.jpg"] = new(Scene.Window, GreyTabby, Pose.Face, Prop.Birds),
        ["blog/meet-mochi/cover.jpg"] = new(Scene.Room, WhiteOddEyes, Pose.Peek, Prop.Box),
        ["blog/meet-mochi/photo-1.jpg"] = new(Scene.Hall, WhiteOddEyes, Pose.Sitting, Prop.Door),
        ["blog/meet-mochi/photo-2.jpg"] = new(Scene.Room, WhiteOddEyes, Pose.Loaf, Prop.Box),
        ["blog/meet-mochi/photo-3.jpg"] = new(Scene.Room, WhiteOddEyes, Pose.Face, Prop.Hearts),
        ["blog/meet-biscuit/cover.jpg"] = new(Scene.Hall, Ginger, Pose.Sitting, Prop.Door),
        ["blog/meet-biscuit/photo-1.jpg"] = new(Scene.Hall, Ginger, Pose.Pounce, Prop.Door),
        ["blog/meet-biscuit/photo-2.jpg"] = new(Scene.Sofa, Ginger, Pose.OnBack, Prop.None),
        ["blog/meet-biscuit/photo-3.jpg"] = new(Scene.Kitchen, Ginger, Pose.Sitting, Prop.Bowl),
        ["blog/meet-biscuit/photo-4.jpg"] = new(Scene.Hall, Ginger, Pose.Face, Prop.None),
        ["blog/meet-luna/cover.jpg"] = new(Scene.Sofa, Black, Pose.OnBack, Prop.Hearts),
        ["blog/meet-luna/photo-1.jpg"] = new(Scene.Window, Black, Pose.Peek, Prop.Curtain),
        ["blog/meet-luna/photo-2.jpg"] = new(Scene.Night, Black, Pose.Sitting, Prop.None),
        ["blog/meet-sultan/cover.jpg"] = new(Scene.Street, StreetTabby, Pose.Sitting, Prop.Ferry),
        ["blog/meet-sultan/photo-1.jpg"] = new(Scene.Cafe, StreetTabby, Pose.Loaf, Prop.Cup),
        ["blog/meet-sultan/photo-2.jpg"] = new(Scene.Street, StreetTabby, Pose.Face, Prop.None),
        ["blog/meet-sultan/photo-3.jpg"] = new(Scene.Cafe, StreetTabby, Pose.Sitting, Prop.Bowl),
        ["blog/brushing-a-shy-cat/cover.jpg"] = new(Scene.Room, CalicoCat, Pose.Sitting, Prop.Brush),
        ["blog/fresh-water-every-day/cover.jpg"] = new(Scene.Kitchen, Tuxedo, Pose.Sitting, Prop.Bowl),
        ["blog/trimming-claws/cover.jpg"] = new(Scene.Room, GreyTabby, Pose.Loaf, Prop.Clipper, Prop.Blanket),
        ["blog/healthy-teeth/cover.jpg"] = new(Scene.Clinic, Ginger, Pose.Face, Prop.Toothbrush),
        ["blog/calm-vet-visit/cover.jpg"] = new(Scene.Clinic, Tuxedo, Pose.Peek, Prop.Carrier),
        ["blog/safe-plants/cover.jpg"] = new(Scene.Garden, CalicoCat, Pose.Sitting, Prop.Plants),
        ["blog/why-cats-knead/cover.jpg"] = new(Scene.Sofa, StreetTabby, Pose.Loaf, Prop.Blanket, Prop.Hearts),
        ["blog/the-slow-blink/cover.jpg"] = new(Scene.Sofa, GreyTabby, Pose.Blink, Prop.Hearts),
        ["blog/tail-talk/cover.jpg"] = new(Scene.Room, Ginger, Pose.Sitting, Prop.TailLines),
        ["blog/night-zoomies/cover.jpg"] = new(Scene.Night, Tuxedo, Pose.Pounce, Prop.Zoom),
        ["blog/paper-bag-games/cover.jpg"] = new(Scene.Room, Ginger, Pose.Peek, Prop.PaperBag),
        ["blog/games-on-the-screen/cover.jpg"] = new(Scene.Room, GreyTabby, Pose.Pounce, Prop.Tablet),
        ["blog/homemade-puzzle-feeder/cover.jpg"] = new(Scene.Kitchen, CalicoCat, Pose.Pounce, Prop.EggBox),
        ["blog/wand-toy-hunt/cover.jpg"] = new(Scene.Garden, Black, Pose.Pounce, Prop.Wand),
        ["blog/a-visit-to-a-cat-cafe/cover.jpg"] = new(Scene.Cafe, CalicoCat, Pose.Sitting, Prop.Cup, Cats: 3),
        ["blog/gentle-maine-coon/cover.jpg"] = new(Scene.Garden, MaineCoon, Pose.Sitting, Prop.None),
        ["blog/chatty-siamese/cover.jpg"] = new(Scene.Room, Siamese, Pose.Sitting, Prop.Speech),
        ["blog/british-shorthair/cover.jpg"] = new(Scene.Sofa, British, Pose.Loaf, Prop.None),
        ["blog/sphynx-warmth/cover.jpg"] = new(Scene.Window, Sphynx, Pose.Loaf, Prop.Blanket, Prop.Sun),
    };

    /// <summary>Draws a picture of the recipe as a square of the given side in pixels; the seed places the stars and flowers.</summary>
    public static SKImage Render(Recipe recipe, int size, int seed = 1)
    {
        // The size must be above zero, or there is no surface to draw on. The surface ends with
        // this method, but the snapshot lives on and belongs to the caller, who must dispose it.
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // From here on all coordinates are in units: at 720 pixels the factor is 7.2, so x 50
        // lands on pixel 360. Line widths and corner radii grow with it, which keeps the picture
        // alike at each size.
        canvas.Scale(size / 100f);
        // The same seed gives the same picture again. Only the Night and Garden scenes draw from
        // it, so for other scenes the seed changes nothing.
        var random = new Random(seed);
        // A speech bubble takes the room's top right, where the shelf and its plant stand.
        DrawScene(canvas, recipe.Scene, random, shelf: recipe.Prop != Prop.Speech && recipe.Extra != Prop.Speech);
        // Props are drawn in two passes with the cats between them, which lets a cat sit inside a
        // box: its back is painted now and its front after the cat. Within a pass the extra prop
        // comes second and covers the main one.
        DrawProp(canvas, recipe.Prop, recipe, behind: true);
        DrawProp(canvas, recipe.Extra, recipe, behind: true);
        // A count above one adds these two fixed cats, so the picture then holds three. They come
        // before the main cat, which covers them where they meet, and keep their own places and
        // poses whatever the recipe says.
        if (recipe.Cats > 1)
        {
            DrawCat(canvas, Tuxedo, Pose.Loaf, 24, 90, 0.55f, facingLeft: false);
            DrawCat(canvas, Ginger, Pose.Sitting, 82, 88, 0.6f, facingLeft: true);
        }
        var (x, y, scale) = Placement(recipe);
        // Birds and Ferry mirror the cat. For the ferry picture the cat stands at (50, 88) with
        // scale 1.35, and the last tail point (18, -24) would land at x 74.3, y 55.6, right on the
        // ferry. Mirrored, it lands at x 25.7.
        DrawCat(canvas, recipe.Cat, recipe.Pose, x, y, scale * recipe.Cat.Size, facingLeft: recipe.Prop is Prop.Birds or Prop.Ferry);
        DrawProp(canvas, recipe.Prop, recipe, behind: false);
        DrawProp(canvas, recipe.Extra, recipe, behind: false);
        return surface.Snapshot();
    }

    /// <summary>The picture at a storage path as JPEG bytes, or nothing for a path without a recipe.</summary>
    public static byte[]? Jpeg(string storagePath, int size = 720, int quality = 82)
    {
        // Keys are compared by ordinal value, so a path in other letter case or with a leading
        // slash finds no recipe and gives null.
        if (!Pictures.TryGetValue(storagePath, out var recipe)) return null;
        // The seed is worked out from the characters, as string.GetHashCode differs from one .NET
        // process to the next and would move the stars and flowers. Each step multiplies by 31 and
        // adds the character: a first "b" (98) gives 17 * 31 + 98 = 625. Long paths overflow int,
        // which wraps in C#'s default unchecked arithmetic, and Random also takes negative seeds.
        var seed = 17;
        foreach (var ch in storagePath) seed = seed * 31 + ch;
        using var image = Render(recipe, size, seed);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        // The bytes are copied out of the native buffer, so the image and the data can both be
        // released on return.
        return data.ToArray();
    }

    /// <summary>
    /// Gives the point where the feet stand and the scale before the look's Size. The guarded Peek
    /// arm must stay above the plain one, or it would never be reached. For a box it gives y 70 and
    /// scale 1.1, so the paws end at 70 - 8 * 1.1 = 61.2, just over the box's top at 62. Face at y
    /// 100 and scale 1.9 puts the body's lower edge at 111.4, cut off by the picture. The x of 38
    /// leaves the right side free: a sitting body then ends at 54.2, before the door at 58.
    /// </summary>
    static (float X, float Y, float Scale) Placement(Recipe recipe) => recipe.Pose switch
    {
        Pose.Face or Pose.Blink => (50, 100, 1.9f),
        Pose.Peek when recipe.Prop is Prop.Box or Prop.PaperBag or Prop.Carrier => (recipe.Prop == Prop.PaperBag ? 40 : 50, 70, 1.1f),
        Pose.Peek => (62, 92, 1.3f),
        Pose.OnBack => (52, 74, 1.25f),
        Pose.Loaf => (52, 80, 1.3f),
        Pose.Pounce => (recipe.Prop is Prop.Tablet or Prop.EggBox or Prop.Wand ? 36 : 50, 86, 1.2f),
        _ => recipe.Scene == Scene.Window ? (52, 74, 1.25f) : (recipe.Prop is Prop.Door or Prop.Bowl or Prop.Brush or Prop.Plants or Prop.Speech ? 38 : 50, 88, 1.35f),
    };

    // ---- scenes ----

    static void DrawScene(SKCanvas c, Scene scene, Random random, bool shelf)
    {
        // Each scene paints from back to front and starts with something that fills the square, so
        // it has to run before all props and cats.
        switch (scene)
        {
            case Scene.Window:
                Wall(c, new SKColor(0xF5, 0xE6, 0xD3), new SKColor(0xE0, 0xC4, 0xA4));
                Window(c, new SKRect(14, 8, 86, 70), new SKColor(0x9F, 0xD6, 0xF5), new SKColor(0xE3, 0xF4, 0xFF));
                // The sill spans y 70 to 76, and Placement stands a sitting cat at y 74 for this
                // scene. Moving one means moving the other.
                Fill(c, new SKRect(8, 70, 92, 76), new SKColor(0xFF, 0xFF, 0xFF), 1.5f);
                // The clouds are painted over the finished window, so they must keep clear of its
                // bars at x 50 and y 39 to seem outside. They span x 20 to 40 and 58 to 74.
                Cloud(c, 30, 24, 1f);
                Cloud(c, 66, 18, 0.8f);
                break;
            case Scene.Sofa:
                Wall(c, new SKColor(0xE8, 0xEE, 0xF8), new SKColor(0xC9, 0xB8, 0xA6));
                Frame(c, new SKRect(58, 12, 84, 32), new SKColor(0xFF, 0xD8, 0x94));
                Sofa(c, new SKColor(0x6C, 0x8E, 0xD8));
                break;
            case Scene.Night:
                using (var sky = Gradient(0, 0, 0, 100, new SKColor(0x1B, 0x1E, 0x4B), new SKColor(0x3D, 0x2F, 0x6E)))
                    c.DrawRect(new SKRect(0, 0, 100, 100), sky);
                // Each star takes three random numbers, for x, y and radius, and C# evaluates the
                // arguments from left to right. One more or one fewer call would shift all the
                // stars after it. The y stays under 60 and the radius between 0.3 and 0.8.
                for (var i = 0; i < 28; i++)
                    Circle(c, (float)random.NextDouble() * 100, (float)random.NextDouble() * 60, 0.3f + (float)random.NextDouble() * 0.5f, new SKColor(0xFF, 0xF6, 0xD0));
                Circle(c, 78, 18, 9, new SKColor(0xFF, 0xF1, 0xB8));
                // A disc close to the sky's colour covers the upper right of the moon and leaves a
                // crescent at the lower left. It has to follow the moon and sit off its centre.
                Circle(c, 82, 15, 8, new SKColor(0x2A, 0x26, 0x5C));
                Fill(c, new SKRect(0, 80, 100, 100), new SKColor(0x2A, 0x22, 0x4A));
                break;
            case Scene.Garden:
                // The gradient ends at y 70, and its clamp mode carries the last colour on to 100,
                // so no strip stays unpainted where the hills don't reach.
                using (var sky = Gradient(0, 0, 0, 70, new SKColor(0xA7, 0xDC, 0xF7), new SKColor(0xE8, 0xF7, 0xFF)))
                    c.DrawRect(new SKRect(0, 0, 100, 100), sky);
                Cloud(c, 24, 18, 1f);
                Circle(c, 82, 16, 8, new SKColor(0xFF, 0xE0, 0x7A));
                using (var hill = Paint(new SKColor(0x9C, 0xD3, 0x6A)))
                    c.DrawOval(new SKRect(-30, 58, 70, 120), hill);
                using (var hill = Paint(new SKColor(0x7F, 0xC1, 0x55)))
                    c.DrawOval(new SKRect(30, 62, 140, 124), hill);
                // Nine flowers stand in steps of 11 with up to 4 units of random shift, so they
                // keep their order and never share an x. The last starts between x 94 and 98. The
                // remainder by 3 cycles through the petal colours.
                for (var i = 0; i < 9; i++)
                    Flower(c, 6 + i * 11 + (float)random.NextDouble() * 4, 80 + (float)random.NextDouble() * 14, i % 3);
                break;
            case Scene.Cafe:
                Wall(c, new SKColor(0xF7, 0xE1, 0xC8), new SKColor(0xA8, 0x74, 0x4E));
                // Lamps hang at x 10, 40 and 70.
                for (var x = 10; x < 100; x += 30)
                {
                    using var cord = Stroke(new SKColor(0x5A, 0x44, 0x36), 0.6f);
                    c.DrawLine(x, 0, x, 12, cord);
                    using var shade = Paint(new SKColor(0xE8, 0x8A, 0x38));
                    // Skia measures angles clockwise from three o'clock, so 180 with a sweep of
                    // 180 is the upper half of the oval. Passing true closes the shape through the
                    // centre, which gives the shade its flat lower edge at y 15.
                    c.DrawArc(new SKRect(x - 6, 10, x + 6, 20), 180, 180, true, shade);
                    Circle(c, x, 16, 1.6f, new SKColor(0xFF, 0xF3, 0xC4));
                }
                Window(c, new SKRect(56, 22, 92, 52), new SKColor(0x8C, 0xC8, 0xEC), new SKColor(0xDD, 0xF0, 0xFF));
                Fill(c, new SKRect(0, 74, 100, 80), new SKColor(0x8A, 0x5A, 0x38), 1f);
                break;
            case Scene.Street:
                using (var sky = Gradient(0, 0, 0, 60, new SKColor(0xFF, 0xB8, 0x8C), new SKColor(0xFF, 0xE6, 0xC2)))
                    c.DrawRect(new SKRect(0, 0, 100, 100), sky);
                Circle(c, 70, 36, 10, new SKColor(0xFF, 0xD2, 0x7A));
                Skyline(c);
                // The sea starts at y 52 while the skyline reaches down to 54, so it must be
                // painted after it: the overlap hides the feet of the buildings and leaves no gap.
                using (var sea = Gradient(0, 52, 0, 70, new SKColor(0x4A, 0x8F, 0xC2), new SKColor(0x7C, 0xB8, 0xE0)))
                    c.DrawRect(new SKRect(0, 52, 100, 70), sea);
                Fill(c, new SKRect(0, 70, 100, 100), new SKColor(0xC9, 0xA8, 0x86));
                // Stones are 11 units wide in steps of 13, which leaves joints of 2. Odd rows move
                // 6 units to the right: row 0 starts at x -4 and row 1 at x 2. The first stone
                // begins outside the picture so that the left edge has no empty strip.
                for (var row = 0; row < 4; row++)
                    for (var col = 0; col < 8; col++)
                    {
                        using var stone = Stroke(new SKColor(0xAE, 0x8C, 0x6C), 0.5f);
                        c.DrawRoundRect(new SKRect(col * 13 + (row % 2) * 6 - 4, 72 + row * 7, col * 13 + (row % 2) * 6 + 7, 78 + row * 7), 2, 2, stone);
                    }
                break;
            case Scene.Clinic:
                Wall(c, new SKColor(0xE2, 0xF3, 0xEE), new SKColor(0xB8, 0xD8, 0xCF));
                Circle(c, 80, 20, 9, new SKColor(0xFF, 0xFF, 0xFF));
                Fill(c, new SKRect(78, 14, 82, 26), new SKColor(0x4C, 0xB0, 0x8C));
                Fill(c, new SKRect(74, 18, 86, 22), new SKColor(0x4C, 0xB0, 0x8C));
                break;
            case Scene.Hall:
                Wall(c, new SKColor(0xEE, 0xE6, 0xF6), new SKColor(0xB9, 0x9E, 0x84));
                Frame(c, new SKRect(12, 16, 30, 30), new SKColor(0xB9, 0xE3, 0xC6));
                break;
            case Scene.Kitchen:
                Wall(c, new SKColor(0xFF, 0xF6, 0xE4), new SKColor(0xD5, 0xC0, 0xA8));
                // Tile rows start at y 30, 40, 50 and 60, so the lowest ends at 70, above the
                // floor at 76. The band painted afterwards fills y 22 to 30, right above the first
                // row.
                for (var x = 0; x < 100; x += 10)
                    for (var y = 30; y < 66; y += 10)
                    {
                        using var tile = Stroke(new SKColor(0xE9, 0xDC, 0xC2), 0.5f);
                        c.DrawRect(new SKRect(x, y, x + 10, y + 10), tile);
                    }
                Fill(c, new SKRect(0, 22, 100, 30), new SKColor(0xB4, 0x8A, 0x5A));
                break;
            // Serves Scene.Room, and would also serve a scene that is added to the enum without a
            // case here.
            default:
                Wall(c, new SKColor(0xF3, 0xEE, 0xFB), new SKColor(0xCF, 0xB8, 0xA0));
                if (shelf)
                {
                    Fill(c, new SKRect(62, 20, 92, 23), new SKColor(0xB0, 0x86, 0x60), 1f);
                    Pot(c, 70, 20, 0.7f);
                }
                Frame(c, new SKRect(12, 14, 34, 34), new SKColor(0xC9, 0xDF, 0xFF));
                using (var rug = Paint(new SKColor(0xF2, 0xB8, 0xB0)))
                    c.DrawOval(new SKRect(14, 84, 86, 98), rug);
                break;
        }
    }

    /// <summary>
    /// Covers the whole square, with the floor starting at y 76, so it has to be the first call of
    /// a scene. The wall turns 35 % towards white on its way down and the floor 18 % towards Ink,
    /// which sets the two apart at the seam.
    /// </summary>
    static void Wall(SKCanvas c, SKColor wall, SKColor floor)
    {
        using (var paint = Gradient(0, 0, 0, 76, wall, Lerp(wall, SKColors.White, 0.35f)))
            c.DrawRect(new SKRect(0, 0, 100, 76), paint);
        using (var paint = Gradient(0, 76, 0, 100, floor, Lerp(floor, Ink, 0.18f)))
            c.DrawRect(new SKRect(0, 76, 100, 100), paint);
    }

    /// <summary>
    /// The rectangle is the glass alone. The frame is a white block 2.5 units larger on each side,
    /// and the sky is painted over its middle, so it reaches past the given rectangle: a left edge
    /// at 14 has its frame at 11.5.
    /// </summary>
    static void Window(SKCanvas c, SKRect rect, SKColor top, SKColor bottom)
    {
        Fill(c, Inflate(rect, 2.5f), SKColors.White, 2f);
        using (var sky = Gradient(0, rect.Top, 0, rect.Bottom, top, bottom))
            c.DrawRect(rect, sky);
        using var bar = Stroke(SKColors.White, 2f);
        c.DrawLine(rect.MidX, rect.Top, rect.MidX, rect.Bottom, bar);
        c.DrawLine(rect.Left, rect.MidY, rect.Right, rect.MidY, bar);
    }

    /// <summary>
    /// As with Window, the border lies outside the given rectangle, here by 1.5 units. The picture
    /// is a tint of its own colour with a darker hill.
    /// </summary>
    static void Frame(SKCanvas c, SKRect rect, SKColor picture)
    {
        Fill(c, Inflate(rect, 1.5f), new SKColor(0xB0, 0x86, 0x60), 1f);
        Fill(c, rect, picture);
        c.Save();
        // The hill's oval is larger than the picture on purpose, so that only its top shows as a
        // slope. For a frame from x 12 to 34 it runs from 7.6 to 42.8. The clip cuts it off, and
        // Restore must follow, or all later drawing would be confined to this frame.
        c.ClipRect(rect);
        using var hill = Paint(Lerp(picture, Ink, 0.25f));
        c.DrawOval(new SKRect(rect.Left - rect.Width * 0.2f, rect.MidY + rect.Height * 0.1f, rect.Right + rect.Width * 0.4f, rect.Bottom + rect.Height * 0.8f), hill);
        c.Restore();
    }

    /// <summary>
    /// Painted back first, then arms, then seat: the seat starts at y 66 and covers the lower edge
    /// of the back, which ends at 70. The cushion comes last and stops where the seat begins.
    /// </summary>
    static void Sofa(SKCanvas c, SKColor color)
    {
        var dark = Lerp(color, Ink, 0.25f);
        Fill(c, new SKRect(4, 46, 96, 70), dark, 6);
        Fill(c, new SKRect(0, 58, 14, 88), color, 5);
        Fill(c, new SKRect(86, 58, 100, 88), color, 5);
        Fill(c, new SKRect(10, 66, 90, 86), color, 4);
        Fill(c, new SKRect(14, 86, 18, 92), Ink);
        Fill(c, new SKRect(82, 86, 86, 92), Ink);
        Fill(c, new SKRect(14, 50, 34, 66), new SKColor(0xFF, 0xD8, 0x94), 4);
    }

    static void Skyline(SKCanvas c)
    {
        // One opaque colour for all shapes lets the overlapping blocks, domes and towers melt into
        // a single outline.
        var silhouette = new SKColor(0x8E, 0x5E, 0x6C);
        using var paint = Paint(silhouette);
        c.DrawRect(new SKRect(6, 40, 46, 54), paint);
        // Only the upper half of the oval is drawn. Its centre is at y 40, the roof line of the
        // block, so the dome stands right on the roof. The two side domes are centred lower, at
        // 43, and just their tops rise above it.
        c.DrawArc(new SKRect(14, 30, 38, 50), 180, 180, true, paint);
        c.DrawArc(new SKRect(8, 38, 20, 48), 180, 180, true, paint);
        c.DrawArc(new SKRect(32, 38, 44, 48), 180, 180, true, paint);
        foreach (var x in new[] { 6f, 46f })
        {
            c.DrawRect(new SKRect(x - 1.2f, 22, x + 1.2f, 54), paint);
            // The spire's base is at y 23, one unit below the tower's top at 22, so no gap can
            // show between them.
            using var tip = Triangle(x - 1.6f, 23, x + 1.6f, 23, x, 16);
            c.DrawPath(tip, paint);
        }
        c.DrawRect(new SKRect(52, 44, 96, 54), paint);
        c.DrawArc(new SKRect(70, 38, 86, 50), 180, 180, true, paint);
    }

    // ---- props ----

    static void DrawProp(SKCanvas c, Prop prop, Recipe recipe, bool behind)
    {
        // A case with a guard draws in one pass, and in the other pass no case matches and nothing
        // happens. Box, Carrier and PaperBag have no guard, as they split their parts between the
        // passes. A new prop without a guard or such a split would be painted twice, the second
        // time over the cat.
        switch (prop)
        {
            case Prop.Birds when !behind:
                foreach (var (x, y, s) in new[] { (24f, 22f, 1f), (34f, 15f, 0.8f), (76f, 24f, 0.9f) })
                {
                    // The line width shrinks with the bird, so the smaller ones look farther away
                    // and not just heavier.
                    using var wing = Stroke(Ink, 0.9f * s);
                    using var path = Curve((x - 4 * s, y - 1 * s), (x - 2 * s, y - 3 * s), (x, y), (x + 2 * s, y - 3 * s), (x + 4 * s, y - 1 * s));
                    c.DrawPath(path, wing);
                }
                break;
            case Prop.Box:
                var box = new SKRect(24, 62, 76, 96);
                // The back wall starts at y 62 and the front at 70. The strip between them stays
                // visible as the far inner side, and the cat painted between the passes seems to
                // stand in the box.
                if (behind)
                {
                    Fill(c, box, new SKColor(0xC8, 0x93, 0x5E), 1f);
                    using var flap = Polygon((24, 62), (14, 54), (38, 54), (50, 62));
                    using (var paint = Paint(new SKColor(0xB0, 0x7E, 0x4E))) c.DrawPath(flap, paint);
                }
                else
                {
                    Fill(c, new SKRect(24, 70, 76, 96), new SKColor(0xD9, 0xA5, 0x6E), 1f);
                    Fill(c, new SKRect(46, 70, 54, 96), new SKColor(0xE9, 0xC7, 0x8E));
                    using var flap = Polygon((76, 70), (88, 62), (64, 62), (52, 70));
                    using var paint = Paint(new SKColor(0xC8, 0x93, 0x5E));
                    c.DrawPath(flap, paint);
                }
                break;
            case Prop.Door when behind:
                // The dark opening runs to x 92 but the door leaf ends at 80, so a dark gap of 12
                // units stays and the door looks ajar.
                Fill(c, new SKRect(58, 14, 92, 78), new SKColor(0x5A, 0x40, 0x34));
                Fill(c, new SKRect(60, 16, 80, 78), new SKColor(0xB8, 0x86, 0x5A), 1f);
                Fill(c, new SKRect(62, 20, 78, 44), new SKColor(0xC8, 0x96, 0x6A), 1f);
                Fill(c, new SKRect(74, 46, 82, 48.5f), new SKColor(0xE8, 0xC2, 0x4A), 1f);
                break;
            case Prop.Brush when !behind:
                Fill(c, new SKRect(66, 74, 94, 82), new SKColor(0xE8, 0x6A, 0x8A), 3);
                Fill(c, new SKRect(62, 72, 78, 84), new SKColor(0xC9, 0x4F, 0x70), 3);
                for (var x = 63f; x < 78; x += 2)
                {
                    using var bristle = Stroke(new SKColor(0x5A, 0x40, 0x34), 0.6f);
                    c.DrawLine(x, 84, x, 87, bristle);
                }
                break;
            case Prop.Bowl when !behind:
                Fill(c, new SKRect(62, 84, 92, 94), new SKColor(0x4F, 0xA8, 0xF0), 4);
                // The water's oval spans y 82 to 87, on both sides of the bowl's upper edge at 84,
                // and must follow the bowl to show as its open top.
                using (var water = Paint(new SKColor(0xBF, 0xE6, 0xFF)))
                    c.DrawOval(new SKRect(64, 82, 90, 87), water);
                foreach (var (x, y) in new[] { (72f, 76f), (80f, 73f), (86f, 78f) })
                    Drop(c, x, y);
                break;
            case Prop.Clipper when !behind:
                Fill(c, new SKRect(72, 66, 92, 70), new SKColor(0xB8, 0xC0, 0xCC), 2);
                Fill(c, new SKRect(72, 71, 92, 75), new SKColor(0x98, 0xA2, 0xB2), 2);
                Circle(c, 73, 70.5f, 2.6f, new SKColor(0x7A, 0x84, 0x96));
                break;
            case Prop.Toothbrush when !behind:
                using (var handle = Stroke(new SKColor(0x4C, 0xB0, 0x8C), 3.2f))
                    c.DrawLine(70, 92, 92, 70, handle);
                Fill(c, new SKRect(66, 86, 74, 92), SKColors.White, 1.5f);
                Tooth(c, 18, 22);
                break;
            case Prop.Carrier:
                if (behind)
                {
                    Fill(c, new SKRect(22, 48, 78, 96), new SKColor(0x7C, 0xB8, 0xE0), 8);
                    Fill(c, new SKRect(30, 58, 70, 92), new SKColor(0x2E, 0x3E, 0x5A), 4);
                    using var handle = Stroke(new SKColor(0x4A, 0x78, 0xA8), 3f);
                    c.DrawArc(new SKRect(38, 38, 62, 56), 180, 180, false, handle);
                }
                else
                {
                    using var grid = Stroke(new SKColor(0xE6, 0xEE, 0xF8), 1.2f);
                    // The bars stand at x 34 to 64 in steps of 6 and cover the height of the dark
                    // opening painted in the back pass, y 58 to 92. Coming after the cat, they
                    // cross whatever part of it is there.
                    for (var x = 34f; x < 70; x += 6) c.DrawLine(x, 58, x, 92, grid);
                    Fill(c, new SKRect(6, 86, 40, 96), new SKColor(0xF2, 0xB8, 0xB0), 3);
                }
                break;
            case Prop.Plants when !behind:
                Pot(c, 78, 84, 1.3f);
                break;
            case Prop.Blanket when behind:
                // Painted in the back pass, so the cat lies on the blanket. The stripes are not
                // clipped to the oval, so their range has to be adapted if the oval changes.
                using (var blanket = Paint(new SKColor(0xF7, 0xC6, 0x6A)))
                    c.DrawOval(new SKRect(12, 74, 92, 98), blanket);
                using (var stripes = Stroke(new SKColor(0xE8, 0x8A, 0x38), 1.4f))
                    for (var x = 22f; x < 88; x += 10) c.DrawLine(x, 78, x - 4, 95, stripes);
                break;
            case Prop.Hearts when !behind:
                Heart(c, 20, 22, 5, new SKColor(0xFF, 0x6B, 0x8A));
                Heart(c, 80, 16, 4, new SKColor(0xFF, 0x8F, 0xA6));
                Heart(c, 86, 32, 3, new SKColor(0xFF, 0x6B, 0x8A));
                break;
            case Prop.TailLines when !behind:
                using (var lines = Stroke(Ink.WithAlpha(150), 1.2f))
                {
                    c.DrawLine(76, 26, 82, 22, lines);
                    c.DrawLine(78, 32, 86, 30, lines);
                    c.DrawLine(76, 38, 82, 40, lines);
                }
                break;
            case Prop.Zoom when behind:
                // The lines start at x 60, 63, 66 and 69. A pouncing cat at x 50 with scale 1.2
                // has its body reach 71.6 and is painted afterwards, so it hides starts that fall
                // within its body and the lines seem to stream out behind it.
                using (var lines = Stroke(new SKColor(0xFF, 0xF1, 0xB8).WithAlpha(190), 1.4f))
                    for (var i = 0; i < 4; i++) c.DrawLine(60 + i * 3, 62 + i * 6, 92, 62 + i * 6, lines);
                break;
            case Prop.PaperBag:
                if (behind)
                {
                    Fill(c, new SKRect(22, 52, 86, 96), new SKColor(0xC9, 0xA0, 0x6E), 2);
                    using var mouth = Paint(new SKColor(0x5E, 0x44, 0x2C));
                    c.DrawOval(new SKRect(14, 54, 44, 94), mouth);
                }
                else
                {
                    using var rim = Stroke(new SKColor(0xE2, 0xC0, 0x8A), 2.4f);
                    // Uses the same oval as the dark mouth of the back pass. The two must stay
                    // equal, or the rim would no longer run round the opening.
                    c.DrawOval(new SKRect(14, 54, 44, 94), rim);
                    using var folds = Stroke(new SKColor(0xB0, 0x86, 0x58), 0.8f);
                    c.DrawLine(54, 56, 54, 94, folds);
                    c.DrawLine(70, 56, 70, 94, folds);
                }
                break;
            case Prop.Tablet when behind:
                Fill(c, new SKRect(50, 76, 96, 96), new SKColor(0x26, 0x24, 0x30), 3);
                Fill(c, new SKRect(53, 78.5f, 93, 93.5f), new SKColor(0x10, 0x1A, 0x2E), 1);
                // The blurred oval comes before the sharp dot, which would otherwise be veiled by
                // the glow.
                using (var glow = Glow(new SKColor(0x6C, 0xFF, 0xB8), 2.2f)) c.DrawOval(new SKRect(68, 82, 78, 90), glow);
                Circle(c, 73, 86, 2.2f, new SKColor(0xC8, 0xFF, 0xE0));
                break;
            case Prop.EggBox when behind:
                Fill(c, new SKRect(56, 80, 96, 94), new SKColor(0xB8, 0xA8, 0x90), 2);
                // Five cups, from x 61 to 93. The last one's edge, at 96, meets the end of the
                // box.
                for (var x = 61f; x < 94; x += 8)
                {
                    Circle(c, x, 84, 3f, new SKColor(0x8E, 0x80, 0x6A));
                    Circle(c, x + 0.6f, 84.5f, 1.1f, new SKColor(0x9C, 0x5A, 0x2E));
                }
                break;
            case Prop.Wand when !behind:
                using (var stick = Stroke(new SKColor(0x8A, 0x5A, 0x38), 1.6f)) c.DrawLine(98, 8, 82, 30, stick);
                // The cord's first point is the tip of the stick, (82, 30), and its last lies one
                // unit above the top of the feather. Stick, cord and feather have to be moved
                // together.
                using (var cord = Stroke(Ink, 0.5f))
                using (var path = Curve((82, 30), (80, 44), (72, 52), (70, 62)))
                    c.DrawPath(path, cord);
                Feather(c, 70, 64);
                break;
            case Prop.Cup when !behind:
                Fill(c, new SKRect(60, 66, 96, 70), new SKColor(0xFF, 0xFF, 0xFF), 2);
                Fill(c, new SKRect(70, 56, 84, 67), new SKColor(0xF8, 0xF4, 0xEE), 3);
                // Starting at -90, the top, a sweep of 180 runs clockwise down the right side, so
                // just the outer half of the handle is drawn beside the cup.
                using (var handle = Stroke(new SKColor(0xF8, 0xF4, 0xEE), 1.6f)) c.DrawArc(new SKRect(82, 58, 88, 64), -90, 180, false, handle);
                using (var steam = Stroke(new SKColor(0xFF, 0xFF, 0xFF).WithAlpha(180), 0.8f))
                using (var path = Curve((75, 53), (73, 49), (77, 45), (75, 41)))
                    c.DrawPath(path, steam);
                break;
            case Prop.Speech when !behind:
                Fill(c, new SKRect(62, 12, 94, 32), SKColors.White, 8);
                // The tail's upper corners lie inside the bubble, so the two white shapes join
                // without a seam. Its tip at (62, 40) points towards the cat, which Placement
                // moves to x 38 for this prop.
                using (var tail = Polygon((68, 30), (62, 40), (74, 31))) using (var white = Paint(SKColors.White)) c.DrawPath(tail, white);
                foreach (var x in new[] { 71f, 78f, 85f }) Circle(c, x, 22, 1.8f, Ink);
                break;
            case Prop.Sun when behind:
                // At an alpha of 120 out of 255 the scene shines through. In the back pass the
                // beam brightens the room, and a blanket drawn before it as the main prop, but not
                // the cat.
                using (var light = Paint(new SKColor(0xFF, 0xF1, 0xB8).WithAlpha(120)))
                using (var beam = Polygon((30, 0), (62, 0), (96, 100), (20, 100)))
                    c.DrawPath(beam, light);
                break;
            case Prop.Curtain when !behind:
                using (var curtain = Paint(new SKColor(0xC9, 0x5A, 0x7A)))
                using (var path = Polygon((6, 4), (34, 4), (40, 40), (30, 76), (46, 100), (0, 100), (0, 4)))
                    c.DrawPath(path, curtain);
                using (var folds = Stroke(new SKColor(0xA8, 0x44, 0x62), 1f))
                    foreach (var x in new[] { 12f, 22f }) c.DrawLine(x, 6, x + 6, 98, folds);
                break;
            case Prop.Ferry when behind:
                // The hull at y 54 to 60 lies within the sea of the Street scene, which spans 52
                // to 70.
                Fill(c, new SKRect(60, 54, 86, 60), SKColors.White, 1.5f);
                Fill(c, new SKRect(66, 49, 80, 54), new SKColor(0xF2, 0xF2, 0xF2), 1f);
                Fill(c, new SKRect(71, 45, 74, 49), new SKColor(0xE8, 0x6A, 0x4A));
                break;
        }
    }

    // ---- the cat ----

    /// <summary>Draws a cat whose feet stand at (x, y); one unit of <paramref name="scale"/> is about a 40-unit tall sitting cat.</summary>
    static void DrawCat(SKCanvas c, CatLook look, Pose pose, float x, float y, float scale, bool facingLeft)
    {
        // Poses are drawn around the feet at (0, 0), with negative y upwards. Translate has to
        // come before Scale, so that the scaling and the mirroring happen about the feet and not
        // about the picture's corner. A negative x scale flips the cat, which also swaps its eyes.
        // Restore takes all of it back for the next shape.
        c.Save();
        c.Translate(x, y);
        c.Scale(facingLeft ? -scale : scale, scale);
        switch (pose)
        {
            case Pose.Sitting: Sitting(c, look); break;
            case Pose.Loaf: Loaf(c, look); break;
            case Pose.OnBack: OnBack(c, look); break;
            case Pose.Pounce: Pounce(c, look); break;
            // Only a head and two paws are drawn, with no body, so the pose relies on the picture
            // around it to explain the missing rest.
            case Pose.Peek:
                Head(c, look, 0, -22, 11, closedEyes: false);
                Paw(c, look, -7, -10);
                Paw(c, look, 7, -10);
                break;
            // The body reaches 6 units below the feet line and serves as shoulders under the large
            // head. Blink repeats it with closed eyes, so a change to one pose should be made in
            // both.
            case Pose.Face:
                Body(c, look, new SKRect(-20, -28, 20, 6));
                Head(c, look, 0, -34, 16, closedEyes: false);
                break;
            case Pose.Blink:
                Body(c, look, new SKRect(-20, -28, 20, 6));
                Head(c, look, 0, -34, 16, closedEyes: true);
                break;
        }
        c.Restore();
    }

    /// <summary>
    /// The parts overlap from back to front. The head, centred at -32 with radius 10, reaches down
    /// to -23 and covers the body's top at -28, which is why no neck is drawn. The belly covers the
    /// coat marks in the middle.
    /// </summary>
    static void Sitting(SKCanvas c, CatLook look)
    {
        Tail(c, look, Curve((8, -4), (20, -2), (22, -14), (18, -24)));
        Body(c, look, new SKRect(-12, -28, 12, 0));
        using (var belly = Paint(look.Belly)) c.DrawOval(new SKRect(-6, -24, 6, -4), belly);
        Paw(c, look, -5, -1);
        Paw(c, look, 5, -1);
        Head(c, look, 0, -32, 10, closedEyes: false);
    }

    /// <summary>
    /// The head sits 12 units left of the middle with both paws beneath it, so the pose is
    /// lopsided, and mirroring moves the head to the other side.
    /// </summary>
    static void Loaf(SKCanvas c, CatLook look)
    {
        Tail(c, look, Curve((16, -4), (20, 0), (6, 1), (-6, 0)));
        Body(c, look, new SKRect(-20, -18, 20, 0));
        Paw(c, look, -14, -1);
        Paw(c, look, -7, -1);
        Head(c, look, -12, -20, 9.5f, closedEyes: false);
    }

    static void OnBack(SKCanvas c, CatLook look)
    {
        Tail(c, look, Curve((18, -4), (28, -2), (32, -10)));
        Body(c, look, new SKRect(-18, -16, 20, 0));
        using (var belly = Paint(look.Belly)) c.DrawOval(new SKRect(-10, -14, 12, -3), belly);
        // Each pair holds a leg's x at the body and at the paw. The legs rise from y -12 to -22
        // and are painted over the belly. The paws are plain circles here and not calls to Paw, so
        // the white of the tuxedo has to be chosen again.
        foreach (var (fx, tx) in new[] { (-8f, -11f), (-2f, -3f), (8f, 9f), (14f, 17f) })
        {
            using var leg = Stroke(look.Fur, 4.2f);
            c.DrawLine(fx, -12, tx, -22, leg);
            Circle(c, tx, -23, 2.4f, look.Pattern == Pattern.Tuxedo ? SKColors.White : look.Fur);
        }
        Head(c, look, -22, -9, 9.5f, closedEyes: true);
    }

    static void Pounce(SKCanvas c, CatLook look)
    {
        Tail(c, look, Curve((16, -10), (24, -16), (26, -30), (22, -36)));
        Body(c, look, new SKRect(-16, -20, 18, -2));
        Paw(c, look, 12, -1);
        // The raised front leg ends at (-20, -22), where the next paw is placed over its end. The
        // other two paws stay on the ground line.
        using (var leg = Stroke(look.Fur, 4.4f)) c.DrawLine(-10, -12, -20, -22, leg);
        Paw(c, look, -20, -23);
        Paw(c, look, -8, -1);
        Head(c, look, -12, -24, 9.5f, closedEyes: false);
    }

    /// <summary>
    /// Draws the fur oval and its coat marks. Solid and Points have no case and stay plain. The
    /// stripes and the tuxedo patch are fractions of the rectangle and fit the body of each pose,
    /// while the calico and wrinkle offsets are partly fixed units.
    /// </summary>
    static void Body(SKCanvas c, CatLook look, SKRect rect)
    {
        using var fur = Paint(look.Fur);
        c.DrawOval(rect, fur);
        c.Save();
        // Lets the marks be drawn roughly past the edge, as the tuxedo patch does by 2 units at
        // the bottom, and still end at the body's outline.
        ClipOval(c, rect);
        switch (look.Pattern)
        {
            case Pattern.Tabby:
                using (var stripe = Stroke(look.Marks, rect.Width * 0.07f))
                    for (var i = 0; i < 4; i++)
                    {
                        // The stripes sit at 20, 40, 60 and 80 % of the width. On a sitting body
                        // from -12 to 12 that is -7.2, -2.4, 2.4 and 7.2.
                        var sx = rect.Left + rect.Width * (0.2f + i * 0.2f);
                        using var arc = Curve((sx - rect.Width * 0.08f, rect.Top), (sx + rect.Width * 0.04f, rect.MidY), (sx - rect.Width * 0.06f, rect.Bottom));
                        c.DrawPath(arc, stripe);
                    }
                break;
            case Pattern.Tuxedo:
                using (var white = Paint(SKColors.White)) c.DrawOval(new SKRect(rect.MidX - rect.Width * 0.22f, rect.Top + rect.Height * 0.2f, rect.MidX + rect.Width * 0.22f, rect.Bottom + 2), white);
                break;
            case Pattern.Calico:
                using (var orange = Paint(look.Marks)) c.DrawOval(new SKRect(rect.Left - 2, rect.Top, rect.MidX, rect.MidY + 2), orange);
                using (var black = Paint(new SKColor(0x3A, 0x33, 0x36))) c.DrawOval(new SKRect(rect.MidX + 2, rect.MidY - 2, rect.Right + 4, rect.Bottom), black);
                break;
            case Pattern.Hairless:
                // Angles 200 to 340 are the upper part of each oval, so the wrinkles arch upwards.
                // Each one lies 3 units below the one before.
                using (var wrinkle = Stroke(look.Marks, 0.6f))
                    for (var i = 1; i < 4; i++) c.DrawArc(new SKRect(rect.Left + 4, rect.Top + i * 3, rect.Right - 4, rect.Top + i * 3 + 8), 200, 140, false, wrinkle);
                break;
        }
        c.Restore();
        // The ruff comes after Restore, as its star shape may stick out over the body's edge and
        // the clip would cut it. The head painted next hides its upper part.
        if (look.Fluffy)
        {
            using var ruff = Paint(look.Belly);
            using var path = Star(rect.MidX, rect.Top + 4, 10, 9, 6.5f);
            c.DrawPath(path, ruff);
        }
    }

    /// <summary>
    /// Takes ownership of the path and disposes it at the end, so callers pass a fresh Curve and
    /// must not use it again. All other helpers leave disposal to the caller.
    /// </summary>
    static void Tail(SKCanvas c, CatLook look, SKPath path)
    {
        var color = look.Pattern is Pattern.Points ? look.Marks : look.Fur;
        using var tail = Stroke(color, look.Fluffy ? 7.5f : look.Pattern == Pattern.Hairless ? 3f : 4.6f);
        c.DrawPath(path, tail);
        if (look.Pattern == Pattern.Tabby)
        {
            // The tabby marks follow the same path a second time. These widths repeat the ones of
            // the tail above and must be changed along with them.
            using var rings = Stroke(look.Marks, look.Fluffy ? 7.5f : 4.6f);
            rings.PathEffect = SKPathEffect.CreateDash([2.2f, 3.4f], 0);
            c.DrawPath(path, rings);
        }
        path.Dispose();
    }

    static void Paw(SKCanvas c, CatLook look, float x, float y)
    {
        var color = look.Pattern switch { Pattern.Tuxedo => SKColors.White, Pattern.Points => look.Marks, _ => look.Fur };
        using var paw = Paint(color);
        c.DrawOval(new SKRect(x - 3.6f, y - 2.4f, x + 3.6f, y + 2f), paw);
        // The toe lines are derived from the paw's own colour, so they show on white, fur and
        // marks alike without a colour per look.
        using var toes = Stroke(Lerp(color, Ink, 0.35f), 0.4f);
        c.DrawLine(x - 1.2f, y - 0.4f, x - 1.2f, y + 1.8f, toes);
        c.DrawLine(x + 1.2f, y - 0.4f, x + 1.2f, y + 1.8f, toes);
    }

    /// <summary>
    /// All measures are fractions of r, with (x, y) as the head's centre, so the same face serves a
    /// loaf at 9.5 and a close-up at 16. The ears come first, since the face oval has to cover
    /// their bases, and the eyes, nose and whiskers come after the coat marks.
    /// </summary>
    static void Head(SKCanvas c, CatLook look, float x, float y, float r, bool closedEyes)
    {
        var earColor = look.Pattern == Pattern.Points ? look.Marks : look.Fur;
        // Stretches only the ear tips, while the bases stay on the head. For a hairless cat the
        // tip rises from 1.35 r to about 1.82 r above the centre. The pink inner ear uses the same
        // factor and so stays inside.
        var ear = look.Pattern == Pattern.Hairless ? 1.35f : 1f;
        using (var ears = Paint(earColor))
        using (var left = Triangle(x - r * 0.95f, y - r * 0.3f, x - r * 0.7f * ear, y - r * 1.35f * ear, x - r * 0.1f, y - r * 0.85f))
        using (var right = Triangle(x + r * 0.95f, y - r * 0.3f, x + r * 0.7f * ear, y - r * 1.35f * ear, x + r * 0.1f, y - r * 0.85f))
        {
            c.DrawPath(left, ears);
            c.DrawPath(right, ears);
        }
        using (var inner = Paint(new SKColor(0xFF, 0xB8, 0xB0)))
        using (var left = Triangle(x - r * 0.78f, y - r * 0.45f, x - r * 0.64f * ear, y - r * 1.12f * ear, x - r * 0.28f, y - r * 0.8f))
        using (var right = Triangle(x + r * 0.78f, y - r * 0.45f, x + r * 0.64f * ear, y - r * 1.12f * ear, x + r * 0.28f, y - r * 0.8f))
        {
            c.DrawPath(left, inner);
            c.DrawPath(right, inner);
        }
        if (look.Fluffy)
        {
            using var tufts = Stroke(look.Marks, r * 0.08f);
            // The tufts start at 1.3 r, just inside the ear whose tip is at 1.35 r, and end at
            // 1.65 r.
            c.DrawLine(x - r * 0.7f, y - r * 1.3f, x - r * 0.78f, y - r * 1.65f, tufts);
            c.DrawLine(x + r * 0.7f, y - r * 1.3f, x + r * 0.78f, y - r * 1.65f, tufts);
        }

        var face = new SKRect(x - r * 1.08f, y - r * 0.95f, x + r * 1.08f, y + r * 0.9f);
        using (var fur = Paint(look.Fur)) c.DrawOval(face, fur);
        c.Save();
        // The cheek stripes start at 1.1 r and the calico patches reach 1.2 r, both beyond the
        // face's half width of 1.08 r. The clip trims them to its outline.
        ClipOval(c, face);
        switch (look.Pattern)
        {
            case Pattern.Tabby:
                using (var stripe = Stroke(look.Marks, r * 0.1f))
                {
                    c.DrawLine(x, y - r * 0.95f, x, y - r * 0.55f, stripe);
                    c.DrawLine(x - r * 0.35f, y - r * 0.9f, x - r * 0.25f, y - r * 0.55f, stripe);
                    c.DrawLine(x + r * 0.35f, y - r * 0.9f, x + r * 0.25f, y - r * 0.55f, stripe);
                    c.DrawLine(x - r * 1.1f, y + r * 0.05f, x - r * 0.7f, y, stripe);
                    c.DrawLine(x + r * 1.1f, y + r * 0.05f, x + r * 0.7f, y, stripe);
                }
                break;
            case Pattern.Tuxedo:
                using (var white = Paint(SKColors.White)) c.DrawOval(new SKRect(x - r * 0.55f, y - r * 0.05f, x + r * 0.55f, y + r * 1.1f), white);
                // The blaze has its base at 0.1 r below the centre, inside the white muzzle that
                // begins at 0.05 r above it, so the two form one patch.
                using (var blaze = Paint(SKColors.White)) using (var path = Triangle(x - r * 0.2f, y + r * 0.1f, x + r * 0.2f, y + r * 0.1f, x, y - r * 0.7f)) c.DrawPath(path, blaze);
                break;
            case Pattern.Calico:
                using (var patch = Paint(look.Marks)) c.DrawOval(new SKRect(x - r * 1.2f, y - r * 1.1f, x - r * 0.1f, y - r * 0.1f), patch);
                using (var patch = Paint(new SKColor(0x3A, 0x33, 0x36))) c.DrawOval(new SKRect(x + r * 0.3f, y - r * 1.1f, x + r * 1.2f, y - r * 0.3f), patch);
                break;
            case Pattern.Points:
                // An alpha of 225 lets a little of the lighter fur through, which makes the mask
                // softer than the ears and paws in the same colour.
                using (var mask = Paint(look.Marks.WithAlpha(225))) c.DrawOval(new SKRect(x - r * 0.62f, y - r * 0.35f, x + r * 0.62f, y + r * 0.95f), mask);
                break;
        }
        c.Restore();

        var eyeY = y - r * 0.08f;
        var eyeDx = r * 0.42f;
        if (closedEyes)
        {
            using var lid = Stroke(Ink, r * 0.09f);
            // Angles 20 to 160 lie on the lower half of the oval, as y grows downwards, so the
            // closed lid is a curve that hangs down.
            c.DrawArc(new SKRect(x - eyeDx - r * 0.22f, eyeY - r * 0.15f, x - eyeDx + r * 0.22f, eyeY + r * 0.15f), 20, 140, false, lid);
            c.DrawArc(new SKRect(x + eyeDx - r * 0.22f, eyeY - r * 0.15f, x + eyeDx + r * 0.22f, eyeY + r * 0.15f), 20, 140, false, lid);
        }
        else
        {
            Eye(c, x - eyeDx, eyeY, r, look.LeftEye);
            Eye(c, x + eyeDx, eyeY, r, look.RightEye);
        }
        // The red channel stands in for brightness. Of the looks here only Black (44) and Tuxedo
        // (51) are under 80, and the next darkest is 138. The tuxedo keeps the pink nose because
        // it lies on the white muzzle.
        var noseColor = look.Pattern == Pattern.Solid && look.Fur.Red < 80 ? new SKColor(0x4A, 0x3A, 0x44) : new SKColor(0xF2, 0x84, 0x9A);
        using (var nose = Paint(noseColor))
        using (var path = Triangle(x - r * 0.13f, y + r * 0.22f, x + r * 0.13f, y + r * 0.22f, x, y + r * 0.36f))
            c.DrawPath(path, nose);
        // Pale lines for dark fur, with the tuxedo left out, as its mouth is drawn on white. This
        // test names the excluded pattern, unlike the nose, so a dark tabby would get pale lines
        // but a pink nose.
        var line = look.Fur.Red < 80 && look.Pattern != Pattern.Tuxedo ? new SKColor(0xD8, 0xD4, 0xDE) : Ink;
        using (var mouth = Stroke(line, r * 0.05f))
        {
            // The left arc begins at angle 0 and the right one ends at 180, which is the same
            // point under the nose, so the two halves meet there as mirror images.
            c.DrawArc(new SKRect(x - r * 0.24f, y + r * 0.26f, x, y + r * 0.5f), 0, 160, false, mouth);
            c.DrawArc(new SKRect(x, y + r * 0.26f, x + r * 0.24f, y + r * 0.5f), 20, 160, false, mouth);
        }
        using var whisker = Stroke(line.WithAlpha(200), r * 0.035f);
        foreach (var dy in new[] { 0.3f, 0.45f })
        {
            // The end height spreads the whiskers: the one at 0.3 ends at 0.3 - 0.1 + 0.09 = 0.29
            // and rises a little, while the one at 0.45 ends at 0.485 and sinks.
            c.DrawLine(x - r * 0.35f, y + r * dy, x - r * 1.35f, y + r * (dy - 0.1f + dy * 0.3f), whisker);
            c.DrawLine(x + r * 0.35f, y + r * dy, x + r * 1.35f, y + r * (dy - 0.1f + dy * 0.3f), whisker);
        }
    }

    /// <summary>
    /// The r is the head's radius, not the eye's: an eye is 0.4 r wide and 0.48 r high. The iris
    /// colour fills the whole eye, and the slit pupil and the light spot go on top.
    /// </summary>
    static void Eye(SKCanvas c, float x, float y, float r, SKColor iris)
    {
        using (var white = Paint(iris)) c.DrawOval(new SKRect(x - r * 0.2f, y - r * 0.24f, x + r * 0.2f, y + r * 0.24f), white);
        using (var pupil = Paint(Ink)) c.DrawOval(new SKRect(x - r * 0.07f, y - r * 0.2f, x + r * 0.07f, y + r * 0.2f), pupil);
        Circle(c, x + r * 0.06f, y - r * 0.1f, r * 0.05f, SKColors.White);
    }

    // ---- small pictures ----

    static void Cloud(SKCanvas c, float x, float y, float s)
    {
        // One paint serves all three shapes, and its alpha of 235 lets a trace of the sky through.
        // The size s scales about (x, y), with a half width of 10 s.
        using var paint = Paint(SKColors.White.WithAlpha(235));
        c.DrawOval(new SKRect(x - 10 * s, y - 3 * s, x + 10 * s, y + 4 * s), paint);
        c.DrawCircle(x - 3 * s, y - 3 * s, 5 * s, paint);
        c.DrawCircle(x + 4 * s, y - 2 * s, 4 * s, paint);
    }

    static void Flower(SKCanvas c, float x, float y, int kind)
    {
        var petal = kind switch { 0 => new SKColor(0xFF, 0xE0, 0x7A), 1 => new SKColor(0xFF, 0xB8, 0xD0), _ => SKColors.White };
        using (var stem = Stroke(new SKColor(0x5E, 0x9E, 0x3E), 0.6f)) c.DrawLine(x, y, x, y + 4, stem);
        for (var i = 0; i < 5; i++)
        {
            // Five petals stand 72 degrees apart around (x, y), the first one to the right. The
            // stem is drawn before them and the centre after them, so both its top and the petals'
            // inner ends are covered.
            var a = i * MathF.PI * 2 / 5;
            Circle(c, x + MathF.Cos(a) * 1.3f, y + MathF.Sin(a) * 1.3f, 1.1f, petal);
        }
        Circle(c, x, y, 0.8f, new SKColor(0xE8, 0x8A, 0x38));
    }

    static void Pot(SKCanvas c, float x, float y, float s)
    {
        // Seven leaves fan out from the pot. The middle one ends 13 s above y, and each step
        // outwards lowers the end by 2 s, to 7 s for the outermost. They start at y - 2 s, below
        // the pot's edge at y - 3 s, so the pot has to be painted after them.
        using (var leaves = Stroke(new SKColor(0x4E, 0xA8, 0x4A), 1.4f * s))
            for (var i = -3; i <= 3; i++)
            {
                using var leaf = Curve((x, y - 2 * s), (x + i * 2 * s, y - 10 * s), (x + i * 3.4f * s, y - 13 * s + Math.Abs(i) * 2 * s));
                c.DrawPath(leaf, leaves);
            }
        using var pot = Polygon((x - 6 * s, y - 3 * s), (x + 6 * s, y - 3 * s), (x + 4.6f * s, y + 6 * s), (x - 4.6f * s, y + 6 * s));
        using var terracotta = Paint(new SKColor(0xD9, 0x7A, 0x4E));
        c.DrawPath(pot, terracotta);
    }

    static void Drop(SKCanvas c, float x, float y)
    {
        using var drop = Paint(new SKColor(0x7C, 0xC4, 0xF4));
        c.DrawCircle(x, y + 1.2f, 1.6f, drop);
        // The base of the tip lies inside the circle, so the two shapes join into one drop with
        // its point 2.4 above y.
        using var tip = Triangle(x - 1.4f, y + 0.6f, x + 1.4f, y + 0.6f, x, y - 2.4f);
        c.DrawPath(tip, drop);
    }

    static void Tooth(SKCanvas c, float x, float y)
    {
        Circle(c, x, y, 11, SKColors.White.WithAlpha(210));
        using var tooth = Paint(SKColors.White);
        // The two lowest points, 8 below the centre, are the roots, and the point at y + 3 is the
        // notch between them. The same path is filled and then outlined, which keeps the line
        // exactly on the edge.
        using var path = Smooth((x - 6, y - 6), (x + 6, y - 6), (x + 5, y + 4), (x + 2, y + 8), (x, y + 3), (x - 2, y + 8), (x - 5, y + 4));
        c.DrawPath(path, tooth);
        using var outline = Stroke(new SKColor(0x4C, 0xB0, 0x8C), 0.8f);
        c.DrawPath(path, outline);
        Heart(c, x + 9, y - 8, 2.4f, new SKColor(0xFF, 0x6B, 0x8A));
    }

    static void Heart(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var builder = new SKPathBuilder();
        // Starts at the lower tip, climbs the left side to the notch and comes back down the right
        // with mirrored control points. For s = 5 at y 22 the tip is at 26.5 and the notch at
        // 19.5.
        builder.MoveTo(x, y + s * 0.9f);
        builder.CubicTo(x - s * 1.6f, y - s * 0.2f, x - s * 0.6f, y - s * 1.4f, x, y - s * 0.5f);
        builder.CubicTo(x + s * 0.6f, y - s * 1.4f, x + s * 1.6f, y - s * 0.2f, x, y + s * 0.9f);
        builder.Close();
        using var path = builder.Detach();
        using var paint = Paint(color);
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// The point given is near the top: the feather hangs from y - 1 down to y + 11, as the wand's
    /// cord expects.
    /// </summary>
    static void Feather(SKCanvas c, float x, float y)
    {
        using var vane = Paint(new SKColor(0xFF, 0x8F, 0xA6));
        c.DrawOval(new SKRect(x - 2.6f, y - 1, x + 2.6f, y + 10), vane);
        using var spine = Stroke(new SKColor(0xC9, 0x4F, 0x70), 0.5f);
        c.DrawLine(x, y - 1, x, y + 11, spine);
    }

    // ---- paint helpers ----

    static SKPaint Paint(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps lengthen a line by half its width at both ends, so a leg 4.2 wide reaches 2.1
    /// beyond its end points. As with the other paint helpers, the caller disposes the result.
    /// </summary>
    static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    static SKPaint Glow(SKColor color, float sigma)
    {
        var paint = Paint(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return paint;
    }

    static SKPaint Gradient(float x0, float y0, float x1, float y1, SKColor from, SKColor to)
    {
        // The shader replaces the paint's colour, and only its alpha still counts, so the white
        // here just means fully opaque.
        var paint = Paint(SKColors.White);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), [from, to], SKShaderTileMode.Clamp);
        return paint;
    }

    static void Fill(SKCanvas c, SKRect rect, SKColor color, float radius = 0)
    {
        using var paint = Paint(color);
        if (radius > 0) c.DrawRoundRect(rect, radius, radius, paint);
        else c.DrawRect(rect, paint);
    }

    static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var paint = Paint(color);
        c.DrawCircle(x, y, r, paint);
    }

    /// <summary>
    /// Narrows the current clip and cannot widen it again, so the caller has to wrap it in Save and
    /// Restore, as Body and Head do.
    /// </summary>
    static void ClipOval(SKCanvas c, SKRect rect)
    {
        using var builder = new SKPathBuilder();
        builder.AddOval(rect);
        using var clip = builder.Detach();
        c.ClipPath(clip, antialias: true);
    }

    /// <summary>
    /// Moves each side out by the given amount, so the width and the height both grow by twice as
    /// much.
    /// </summary>
    static SKRect Inflate(SKRect rect, float by) => new(rect.Left - by, rect.Top - by, rect.Right + by, rect.Bottom + by);

    /// <summary>
    /// Mixes each channel, alpha included, from a at t = 0 to b at t = 1. Keep t within that range,
    /// as a result outside 0 to 255 does not fit the byte. White mixed 35 % with Ink gives a red of
    /// 255 - 209 * 0.35 = 181.85, rounded to 182.
    /// </summary>
    static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    static SKPath Triangle(float x1, float y1, float x2, float y2, float x3, float y3) => Polygon((x1, y1), (x2, y2), (x3, y3));

    /// <summary>
    /// Needs at least one point, as the first is read without a check. The shape is always closed
    /// back to it, and the caller disposes the path.
    /// </summary>
    static SKPath Polygon(params (float X, float Y)[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++) builder.LineTo(points[i].X, points[i].Y);
        builder.Close();
        return builder.Detach();
    }

    static SKPath Smooth(params (float X, float Y)[] points) => ArtKit.Smooth(points.Select(p => new SKPoint(p.X, p.Y)).ToArray());

    /// <summary>
    /// Turns the tuples into Skia points so that calls stay short, and leaves the shape to ArtKit.
    /// The callers dispose the result, except where Tail takes it over.
    /// </summary>
    static SKPath Curve(params (float X, float Y)[] points) => ArtKit.Curve(points.Select(p => new SKPoint(p.X, p.Y)).ToArray());

    static SKPath Star(float x, float y, int tips, float outer, float inner) => ArtKit.Star(new SKPoint(x, y), tips, outer, inner);
}
