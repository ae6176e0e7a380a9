using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.Tests.World;

/// <summary>A live scene with one camera, and small builders of world objects for the tests.</summary>
static class WorldScene
{
    public static Camera2D Open(HeadlessHost host, float size = 5f, Vector3 cameraAt = default)
    {
        Camera2D camera = null!;
        host.Engine.Scenes.Register("World", _ =>
        {
            var node = new Node("Camera") { LocalPosition = cameraAt };
            camera = node.AddComponent<Camera2D>();
            camera.OrthographicSize = size;
            camera.BackgroundColor = SKColors.Black;
        });
        host.Engine.Scenes.LoadImmediately("World");
        return camera;
    }

    /// <summary>A picture of one colour, drawn at 100 pixels per unit.</summary>
    public static Sprite Solid(SKColor color, int pixels = 100, Vector2? pivot = null)
    {
        var picture = Picture.Create(pixels, pixels);
        picture.SetPixels(0, 0, pixels, pixels, Enumerable.Repeat(color, pixels * pixels).ToArray());
        picture.Apply();
        return Sprite.Create(picture, pivot ?? new Vector2(0.5f, 0.5f));
    }

    /// <summary>An object with a circle hit shape and a recorder of its pointer events.</summary>
    public static Grabber Target(string name, Vector3 at, float radius = 0.5f, int sortingOrder = 0, Node? parent = null)
    {
        var node = new Node(name) { LocalPosition = at };
        if (parent != null) node.SetParent(parent);
        node.AddComponent<SpriteRenderer>().SortingOrder = sortingOrder;
        node.AddComponent<CircleHitShape>().Radius = radius;
        return node.AddComponent<Grabber>();
    }

    /// <summary>The colour of a screen pixel given y-up, as drawn.</summary>
    public static SKColor At(SKBitmap frame, Vector2 pixel) =>
        frame.GetPixel((int)MathF.Round(pixel.X), frame.Height - 1 - (int)MathF.Round(pixel.Y));

    public static void AssertClose(SKColor expected, SKColor actual, int tolerance = 8)
    {
        var close = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;
        Assert.True(close, $"Expected {expected}, got {actual}.");
    }
}

/// <summary>Records the world pointer events its object receives.</summary>
sealed class Grabber : Component, IWorldPointerDown, IWorldDrag, IWorldPointerUp
{
    public readonly List<(string Kind, WorldPointerEvent Event)> Events = new();

    public void OnWorldPointerDown(WorldPointerEvent e) => Events.Add(("down", e));
    public void OnWorldDrag(WorldPointerEvent e) => Events.Add(("drag", e));
    public void OnWorldPointerUp(WorldPointerEvent e) => Events.Add(("up", e));

    public IEnumerable<string> Kinds => Events.Select(e => e.Kind);
}

/// <summary>Records presses on the background.</summary>
sealed class BackgroundRecorder : Component, IBackgroundPointerDown
{
    public readonly List<WorldPointerEvent> Presses = new();

    public void OnBackgroundPointerDown(WorldPointerEvent e) => Presses.Add(e);
}
