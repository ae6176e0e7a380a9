/*
 * Sets the node's scale and position again in each late update, so the picture follows changes in
 * the camera's view.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>Scales the background picture to cover the camera's view, whatever the window's shape.</summary>
public sealed class BackgroundFit : Component
{
    [Required] public Camera2D? camera;
    [Required] public SpriteRenderer? spriteRenderer;

    protected override void OnLateUpdate()
    {
        if (camera is null || spriteRenderer?.Sprite is not { } sprite) return;
        var size = sprite.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        // The larger ratio covers both axes: a 16 by 9 view over a 4 by 4 sprite gives max(4,
        // 2.25) = 4.
        var scale = MathF.Max(2f * camera.HalfWidth / size.X, 2f * camera.OrthographicSize / size.Y);
        Node.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        var centre = camera.Center;
        Node.Position = new System.Numerics.Vector3(centre.X, centre.Y, 0f);
    }
}
