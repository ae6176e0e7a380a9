/*
 * Runs a GpuWarmUp without a GPU context through its steps, checking that the surface has a
 * visible pixel after each and that IsDone turns true only after the last.
 */
using SkiaSharp;

namespace Kivo.Desktop.Tests;

public class GpuWarmUpTests
{
    [Fact]
    public void Every_kind_of_draw_of_the_warm_up_draws_something_and_then_it_is_done()
    {
        using var warmUp = new GpuWarmUp(gr: null);
        for (var step = 0; step < GpuWarmUp.Steps.Length; step++)
        {
            Assert.False(warmUp.IsDone);
            warmUp.Step();
            using var drawn = warmUp.Surface!.Snapshot();
            using var pixels = SKBitmap.FromImage(drawn);
            Assert.True(pixels.Pixels.Any(p => p.Alpha > 0), $"step {step} drew nothing");
        }
        Assert.True(warmUp.IsDone);
        // A step beyond the end must not throw.
        warmUp.Step();
    }
}
