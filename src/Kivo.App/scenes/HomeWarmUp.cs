using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The kinds of drawing Home's games page brings, drawn ahead off screen while the splash and the
/// shell show, for an owner whose start goes straight to Home: the cards and tiles with their
/// shadow, the tab bar, each game's picture and creature at the size its card draws them (on a
/// GPU, the first draw of a picture uploads it and the first draw of a kind compiles the driver's
/// programs), and the page's texts in the language shown. Each is one frame's work.
/// </summary>
public static class HomeWarmUp
{
    // The games page's measures in layout units, as its builders place them.
    const float CardWidth = 984, CardHeight = 548, CardCorner = 40;
    const float TileSide = 300, TileCorner = 28, TileInset = 16;
    const float CharacterSide = 380;
    const float ReferenceWidth = 1080;

    /// <summary>The frames a picture's drawing waits for its preview to be made before it gives up.</summary>
    public const int PictureWaitFrames = 240;

    /// <summary>
    /// Reads a cat cache once on a worker, once per process, so that the JSON reader knows its shape
    /// before the sign-in reads the real one in the frame that ends the splash.
    /// </summary>
    public static Task PrimeCatCacheReader() => CatCacheReader.Value;

    static readonly Lazy<Task> CatCacheReader = new(() => Task.Run(() =>
        System.Text.Json.JsonSerializer.Deserialize<Kivo.App.cats.CatProfilesLocalCache>(CacheShape)));

    const string CacheShape = "{\"cats\":[{\"catId\":\"a\"}],\"activeCatId\":\"a\"}";

    /// <summary>Asks the engine's GPU host to draw them in spare frames.</summary>
    public static void Request(EngineContext engine, Func<Sprite?> logo)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(logo);
        foreach (var draw in Draws(engine, logo)) engine.Renderer.AddWarmUp(draw);
    }

    /// <summary>The drawings, each in the units of a screen canvas of the engine's screen.</summary>
    public static IEnumerable<Action<SKCanvas>> Draws(EngineContext engine, Func<Sprite?> logo)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(logo);
        void InUnits(SKCanvas canvas, Action<SKCanvas> draw) => WarmUpDrawing.InUnits(engine, canvas, draw);
        // The pictures are made on workers from the first drawing that wants one, once the host has
        // frames to spare (not in the start's own busy frames); Home's preparation then finds them made.
        // Not tracked: a headless frame would wait for them, where only a GPU host's warm-up draws them.
        Task? making = null;
        GamePreview? Made(string name)
        {
            making ??= SharedAssets.PrepareHome();
            return GameContent.Shared.MadePreview(name);
        }
        yield return canvas => InUnits(canvas, Surfaces);
        foreach (var name in GameContent.GameNames.Concat(CalmGameTypes.CalmKeys.Select(c => c.Name)))
            yield return WhenMade(engine, () => Made(name), (canvas, preview) => InUnits(canvas, c => Pictures(c, preview)));
        yield return WhenMade(engine, logo, (canvas, sprite) => InUnits(canvas, c => Picture(c, sprite, SKRect.Create(48, 48, 600, 400), 0)));
        // The texts are read when drawn, in the language shown by then.
        for (var i = 0; i < TextGroups; i++)
        {
            var group = i;
            yield return canvas => InUnits(canvas, c => DrawLines(c, PageTexts()[group]));
        }
    }

    /// <summary>A line of the games page's text as it is drawn: its text in the language shown, size, weight and colour.</summary>
    internal readonly record struct TextLine(string Text, float Size, bool Bold, SKColor Colour);

    const int TextGroups = 3;

    /// <summary>The games page's texts in the language shown, in groups of one drawing each; read on the engine's thread.</summary>
    internal static List<List<TextLine>> PageTexts()
    {
        var games = GameTypes.LocalizationTable;
        TextLine Line(string table, string key, float size, bool bold, SKColor colour) => new(Entry(table, key), size, bold, colour);
        var heads = new List<TextLine>
        {
            Line(games, HomeScene.Tabs[0].Caption, ScreenKit.TitleSize, true, KivoColors.DarkGray),
            Line(games, HomeCarousel.ReturningTitleKey, ScreenKit.TitleSize, true, KivoColors.DarkGray),
            Line(games, "home_welcome_body", ScreenKit.BodySize, false, KivoColors.DarkGray),
            Line(games, "home_games_heading", ScreenKit.HeadingSize, true, KivoColors.DarkGray),
            Line(games, "home_calm_heading", ScreenKit.HeadingSize, true, KivoColors.DarkGray),
        };
        var names = new List<TextLine>();
        foreach (var (_, key) in GameContent.GameKeys)
        {
            names.Add(Line(games, "game_name_" + key, ScreenKit.TitleSize, true, KivoColors.White));
            names.Add(Line(games, "game_tagline_" + key, ScreenKit.BodySize, false, KivoColors.White));
            names.Add(Line(games, "game_name_" + key, ScreenKit.BodySize, true, KivoColors.DarkGray));
        }
        var tabs = HomeScene.Tabs.Select(tab => Line(ShellScene.Table, tab.Caption, ScreenKit.CaptionSize, false, KivoColors.MediumGrayPurple)).ToList();
        return [heads, names, tabs];
    }

    static void DrawLines(SKCanvas canvas, List<TextLine> lines)
    {
        var y = 0f;
        foreach (var line in lines) y = WarmUpDrawing.Line(canvas, line.Text, line.Size, line.Bold, line.Colour, y);
    }

    /// <summary>
    /// Draws the games page's texts on a worker, off screen at the screen's scale, so that their glyphs
    /// are made (and kept for every thread) before Home's first frame draws them. Each line is drawn
    /// at the top of a small surface, where nothing of it is left out.
    /// </summary>
    public static Task DrawTextsAhead(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var groups = PageTexts();
        var scale = engine.Screen.Height / Canvas.ReferenceHeight;
        if (!(scale > 0)) return Task.CompletedTask;
        // The glyphs stay in the process's cache: a Home built again (after a round) in the same
        // language and size finds them there, so they are drawn ahead once.
        var key = scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + string.Join("\n", groups.SelectMany(g => g).Select(l => l.Text));
        if (string.Equals(Interlocked.Exchange(ref drawnAhead, key), key, StringComparison.Ordinal)) return Task.CompletedTask;
        return Task.Run(() =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, (int)MathF.Ceiling(ReferenceWidth * scale)), Math.Max(1, (int)MathF.Ceiling(TextAreaHeight * scale)),
                SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface is null) return;
            var canvas = surface.Canvas;
            // Glyphs are kept per quarter of a pixel across, so each line is drawn at all four.
            for (var quarter = 0; quarter < 4; quarter++)
            {
                canvas.ResetMatrix();
                canvas.Translate(quarter * 0.25f, 0);
                canvas.Scale(scale);
                foreach (var line in groups.SelectMany(g => g)) WarmUpDrawing.Line(canvas, line.Text, line.Size, line.Bold, line.Colour, 0);
            }
        });
    }

    // What was last drawn ahead: the screen's scale and the texts.
    static string? drawnAhead;

    // Tall enough for a few wrapped lines of the largest text.
    const float TextAreaHeight = 480;

    /// <summary>
    /// A drawing of something made on a worker: while it is not made yet, the drawing asks again for
    /// the next spare frame, for a while.
    /// </summary>
    internal static Action<SKCanvas> WhenMade<T>(EngineContext engine, Func<T?> made, Action<SKCanvas, T> draw) where T : class
    {
        var waited = 0;
        Action<SKCanvas>? self = null;
        self = canvas =>
        {
            if (made() is { } thing) draw(canvas, thing);
            else if (++waited < PictureWaitFrames) engine.Renderer.AddWarmUp(self!);
        };
        return self;
    }

    /// <summary>A game's picture and creature, on the carousel's card and on the grid's tile.</summary>
    static void Pictures(SKCanvas canvas, GamePreview preview)
    {
        Picture(canvas, preview.Background, SKRect.Create(48, 48, CardWidth, CardHeight), CardCorner);
        Picture(canvas, preview.Character, SKRect.Create(48 + CardWidth - CharacterSide - 24, 48 + (CardHeight - CharacterSide) / 2, CharacterSide, CharacterSide), 0);
        var tile = SKRect.Create(48 + TileInset, 640 + TileInset, TileSide - 2 * TileInset, TileSide - 2 * TileInset);
        Picture(canvas, preview.Background, tile, TileCorner);
        Picture(canvas, preview.Character, tile, 0);
    }

    /// <summary>The picture as a card draws it before its scaled copy is made: the original, cut to the corners.</summary>
    static void Picture(SKCanvas canvas, Sprite sprite, SKRect dest, float corner)
    {
        if (!sprite.Picture.TryGetImageForDrawing(out var image)) return;
        using var paint = PaintPool.Rent(KivoColors.White);
        PictureFill.DrawStraight(canvas, image, sprite.Rect.ToTopDown(sprite.Picture.Height), dest, corner, paint.Paint);
    }

    /// <summary>A carousel card (shadow, face, scrim), a tile (shadow, face) and the tab bar with its indicator.</summary>
    static void Surfaces(SKCanvas canvas)
    {
        var card = SKRect.Create(48, 48, CardWidth, CardHeight);
        SoftShadow.Paint(canvas, card, CardCorner, KivoColors.Shadow);
        using (var face = PaintPool.Rent(KivoColors.DarkGray)) canvas.DrawRoundRect(card, CardCorner, CardCorner, face.Paint);
        using (var scrim = PaintPool.Rent(new SKColor(0, 0, 0, 96))) canvas.DrawRoundRect(card, CardCorner, CardCorner, scrim.Paint);
        var tile = SKRect.Create(48, 640, TileSide, TileSide);
        SoftShadow.Paint(canvas, tile, CardCorner, KivoColors.Shadow);
        using (var face = PaintPool.Rent(KivoColors.White)) canvas.DrawRoundRect(tile, CardCorner, CardCorner, face.Paint);
        var bar = SKRect.Create(0, Canvas.ReferenceHeight - HomeScene.BarHeight, ReferenceWidth, HomeScene.BarHeight);
        SoftShadow.Paint(canvas, bar, 0, KivoColors.Shadow);
        using (var face = PaintPool.Rent(KivoColors.White)) canvas.DrawRect(bar, face.Paint);
        using var indicator = PaintPool.Rent(KivoColors.LightOrange);
        canvas.DrawRoundRect(SKRect.Create(48, bar.Top + 16, 160, 120), 40, 40, indicator.Paint);
    }

    static string Entry(string table, string key) => Localizer.Current.GetString(table, key);
}
