using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>
/// The kinds of drawing the questionnaire's first screen brings, drawn ahead off screen while the
/// splash shows (on a GPU, the first draw of a kind compiles the driver's programs and uploads its
/// glyphs and masks): the answer cards with their shadow and border, the six pictures, the texts in
/// their sizes and the language shown, the progress bar and the main button. Each is one frame's work.
/// </summary>
public static class QuestionnaireWarmUp
{
    // The first screen's measures in layout units, as its builders place them.
    const float CardWidth = 480, CardHeight = 316, CardCorner = 32, CardBorder = 4;
    const float PictureSide = 158;

    /// <summary>Asks the engine's GPU host to draw them in spare frames.</summary>
    public static void Request(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var draw in Draws(engine)) engine.Renderer.AddWarmUp(draw);
    }

    /// <summary>The drawings, each in the units of a screen canvas of the engine's screen.</summary>
    public static IEnumerable<Action<SKCanvas>> Draws(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Action<SKCanvas> InUnits(Action<SKCanvas> draw) => canvas => WarmUpDrawing.InUnits(engine, canvas, draw);
        yield return InUnits(Surfaces);
        foreach (var need in Enum.GetValues<CatNeedsType>())
        {
            var painter = ChoicePictures.For(need);
            yield return InUnits(canvas => painter(canvas, SKRect.Create(24, 24, PictureSide, PictureSide), KivoColors.DarkGray));
        }
        yield return InUnits(canvas =>
        {
            var y = WarmUpDrawing.Line(canvas, Entry("ob1_title"), ScreenKit.TitleSize, true, KivoColors.DarkGray, 0);
            WarmUpDrawing.Line(canvas, Entry("ob1_subtitle"), ScreenKit.BodySize, false, KivoColors.MediumGrayPurple, y);
        });
        yield return InUnits(canvas =>
        {
            var y = 0f;
            foreach (var need in Enum.GetValues<CatNeedsType>())
                y = WarmUpDrawing.Line(canvas, Entry(OnboardingTexts.Label(need)), ScreenKit.BodySize, true, KivoColors.DarkGray, y);
        });
        yield return InUnits(canvas =>
        {
            var y = WarmUpDrawing.Line(canvas, "1/8", ScreenKit.CaptionSize, true, KivoColors.MediumGrayPurple, 0);
            y = WarmUpDrawing.Line(canvas, Entry("skip"), ScreenKit.BodySize, true, KivoColors.MediumGrayPurple, y);
            y = WarmUpDrawing.Line(canvas, Entry("ob1_signin"), ScreenKit.BodySize, true, KivoColors.BrightBlue, y);
            WarmUpDrawing.Line(canvas, Entry("continue"), ScreenKit.ButtonLabelSize, true, KivoColors.DarkGray, y);
        });
    }

    /// <summary>An answer card (shadow, face, border), the progress bar and the main button.</summary>
    static void Surfaces(SKCanvas canvas)
    {
        var card = SKRect.Create(48, 48, CardWidth, CardHeight);
        SoftShadow.Paint(canvas, card, CardCorner, KivoColors.Shadow);
        using (var face = PaintPool.Rent(KivoColors.VeryLightWhite)) canvas.DrawRoundRect(card, CardCorner, CardCorner, face.Paint);
        using (var border = PaintPool.Rent(KivoColors.DarkGray))
        {
            border.Paint.Style = SKPaintStyle.Stroke;
            border.Paint.StrokeWidth = CardBorder;
            var inset = card;
            inset.Inflate(-CardBorder / 2, -CardBorder / 2);
            canvas.DrawRoundRect(inset, CardCorner - CardBorder / 2, CardCorner - CardBorder / 2, border.Paint);
        }
        var bar = SKRect.Create(48, 420, 984, 16);
        using (var track = PaintPool.Rent(KivoColors.PaleBlue)) canvas.DrawRoundRect(bar, 8, 8, track.Paint);
        var button = SKRect.Create(48, 480, 984, ScreenKit.ButtonHeight);
        SoftShadow.Paint(canvas, button, ScreenKit.ButtonCorner, KivoColors.Shadow);
        using var fill = PaintPool.Rent(KivoColors.LightOrange);
        canvas.DrawRoundRect(button, ScreenKit.ButtonCorner, ScreenKit.ButtonCorner, fill.Paint);
    }

    static string Entry(string key) => Localizer.Current.GetString(OnboardingTexts.Table, key);
}
