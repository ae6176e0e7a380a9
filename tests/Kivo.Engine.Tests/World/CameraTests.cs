using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.Engine.Tests.World.WorldScene;

namespace Kivo.Engine.Tests.World;

public class CameraTests
{
    [Fact]
    public void A_portrait_screen_with_size_5_shows_2_8125_units_each_side_and_converts_both_ways()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host, size: 5f, cameraAt: new Vector3(1f, 2f, -10f));

        Assert.Equal(2.8125f, camera.HalfWidth);
        Assert.Equal(new Vector3(1f - 2.8125f, 2f - 5f, 0f), camera.ScreenToWorld(Vector2.Zero));
        Assert.Equal(new Vector3(1f + 2.8125f, 2f + 5f, 0f), camera.ScreenToWorld(new Vector2(1080, 1920)));
        foreach (var pixel in new[] { new Vector2(540, 960), new Vector2(17, 1900), new Vector2(1079.5f, 3) })
        {
            var world = camera.ScreenToWorld(pixel);
            Assert.Equal(0f, world.Z);
            var back = camera.WorldToScreen(world);
            Assert.True(Vector2.Distance(pixel, back) < 1e-3f, $"{pixel} came back as {back}");
        }
    }

    [Fact]
    public void A_sprite_is_drawn_upright_at_its_world_position_and_higher_sorting_orders_cover_lower_ones()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        // 100 pixels at 100 per unit: a one-unit square, red below and blue above.
        var picture = Picture.Create(100, 100);
        picture.SetPixels(0, 0, 100, 50, Enumerable.Repeat(SKColors.Red, 5000).ToArray());
        picture.SetPixels(0, 50, 100, 50, Enumerable.Repeat(SKColors.Blue, 5000).ToArray());
        picture.Apply();
        var halves = new Node("halves") { LocalPosition = new Vector3(1f, 2f, 0f) }.AddComponent<SpriteRenderer>();
        halves.Sprite = Sprite.Create(picture, new Vector2(0.5f, 0.5f));
        halves.SortingOrder = 2;
        var under = new Node("under") { LocalPosition = new Vector3(1.5f, 2f, 0f) }.AddComponent<SpriteRenderer>();
        under.Sprite = Solid(SKColors.Lime);
        host.RunFrame();

        using var frame = host.Render();

        var centre = camera.WorldToScreen(new Vector3(1f, 2f, 0f));
        var unit = camera.PixelsPerUnit;
        AssertClose(SKColors.Blue, At(frame, centre + new Vector2(-0.25f * unit, 0.25f * unit)));
        AssertClose(SKColors.Red, At(frame, centre + new Vector2(-0.25f * unit, -0.25f * unit)));
        // The later, lower-ordered sprite shows only where the first one is not.
        AssertClose(SKColors.Red, At(frame, centre + new Vector2(0.4f * unit, -0.25f * unit)));
        AssertClose(SKColors.Lime, At(frame, centre + new Vector2(0.75f * unit, -0.25f * unit)));
        AssertClose(SKColors.Black, At(frame, centre + new Vector2(-0.6f * unit, 0f)));
    }

    [Fact]
    public void A_turned_and_scaled_node_turns_and_scales_its_sprite_about_the_pivot()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        var node = new Node("bar") { LocalRotation = 90f, LocalScale = new Vector3(2f, 1f, 1f) };
        // Pivot at the left edge: the bar grows to the right, and after a quarter turn upward.
        node.AddComponent<SpriteRenderer>().Sprite = Solid(SKColors.Yellow, pivot: new Vector2(0f, 0.5f));
        host.RunFrame();

        using var frame = host.Render();

        AssertClose(SKColors.Yellow, At(frame, camera.WorldToScreen(new Vector3(0f, 1.8f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0.8f, 0f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0f, -0.3f, 0f))));
    }

    [Fact]
    public void A_translucent_line_with_a_bend_fills_evenly_and_narrows_toward_its_end()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        var line = new Node("line").AddComponent<LineRenderer>();
        line.Color = SKColors.White.WithAlpha(128);
        line.StartWidth = 1f;
        line.EndWidth = 0.2f;
        line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f)]);
        host.RunFrame();

        using var frame = host.Render();

        var half = At(frame, camera.WorldToScreen(new Vector3(-1.5f, 0f, 0f)));
        Assert.InRange(half.Red, 120, 136);
        // Where the segments and the round join overlap, the line still blends once.
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(0f, 0f, 0f))));
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(0.1f, 0.1f, 0f))));
        // Near the start it is wide, near the end narrow.
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(-1.8f, 0.4f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0.3f, 1.8f, 0f))));
    }
}
