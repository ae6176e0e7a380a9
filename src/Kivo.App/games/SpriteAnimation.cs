/*
 * Adds each frame's time to a clock that wraps after one full strip, and derives from it the frame
 * to show.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>Plays a looping strip of frames on a sprite renderer, starting from whichever frame it shows.</summary>
public sealed class SpriteAnimation : Component
{
    public SpriteRenderer? spriteRenderer;
    public IReadOnlyList<Sprite> frames = Array.Empty<Sprite>();
    public float framesPerSecond = 8f;

    float clock;
    int first;

    protected override void OnStarted()
    {
        // A shown sprite missing from the list gives -1, raised to 0.
        if (spriteRenderer?.Sprite is { } shown && frames is IList<Sprite> list) first = Math.Max(0, list.IndexOf(shown));
        else first = 0;
    }

    protected override void OnUpdate()
    {
        if (spriteRenderer is null || frames.Count == 0 || framesPerSecond <= 0) return;
        clock += Engine.Clock.DeltaTime;
        var cycle = frames.Count / framesPerSecond;
        if (clock >= cycle) clock %= cycle;
        // With 4 frames at 8 per second and first = 3, a clock of 0.25 gives (3 + 2) % 4 = 1.
        var index = (first + (int)(clock * framesPerSecond)) % frames.Count;
        spriteRenderer.Sprite = frames[index];
    }
}
