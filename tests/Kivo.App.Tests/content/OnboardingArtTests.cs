using Kivo.App.content.onboarding;
using SkiaSharp;

namespace Kivo.App.Tests.content;

public sealed class OnboardingArtTests
{
    /// <summary>
    /// Just under the stopwatch's hand, where the paw print's toes once crossed it, only the face
    /// shows: the print sits wholly below the hand.
    /// </summary>
    [Fact]
    public void The_stopwatch_paws_toes_stay_clear_of_its_hand()
    {
        const int size = 720; // 10 pixels a unit of the 72-unit drawing
        using var bitmap = new SKBitmap(size, size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            OnboardingArt.Stopwatch(canvas, SKRect.Create(size, size), SKColors.Black);
        }
        var dark = 0;
        for (var y = 426; y <= 431; y++)
            for (var x = 220; x <= 400; x++)
                if (bitmap.GetPixel(x, y) is var p && p.Red + p.Green + p.Blue < 200) dark++;
        Assert.Equal(0, dark);
    }
}
