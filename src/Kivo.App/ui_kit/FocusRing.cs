using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// The ring around the control the keyboard has reached (Tab, a list's arrows): a rounded outline in
/// the accent, on a canvas over every screen, shown while the event system's focus is visible and
/// gone once a pointer presses.
/// </summary>
public sealed class FocusRing : Graphic
{
    /// <summary>Over the content, the popups and the ads' screens.</summary>
    public const int SortOrder = 900;

    /// <summary>Units between the control's edge and the ring's middle.</summary>
    public const float Gap = 10f;

    public const float Width = 6f;

    /// <summary>The kit's corner for buttons and fields, grown by the gap; a rounder control keeps its own.</summary>
    public const float Corner = 28f + Gap;

    float corner = Corner;

    // The ring's canvas: see-through while no focus shows, so that nothing of it is on the screen.
    CanvasGroup? group;

    /// <summary>The control the ring is around; none while no focus shows.</summary>
    public Selectable? Target { get; private set; }

    /// <summary>The ring on a canvas of its own that lets every pointer through.</summary>
    public static FocusRing Build()
    {
        var canvas = UIFactory.CreateCanvas("FocusRing", SortOrder);
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        var ring = UIFactory.CreateRect(canvas.Node, "Ring").Node.AddComponent<FocusRing>();
        ring.group = group;
        ring.RaycastTarget = false;
        ring.Maskable = false;
        ring.Color = KivoColors.FocusRing;
        var rect = ring.LayoutRect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        return ring;
    }

    protected override void OnLateUpdate()
    {
        var events = Engine.EventSystem;
        Target = events.FocusVisible && events.Selected is { } s && s.IsInteractable() ? s : null;
        if (group is not null) group.Alpha = Target is null ? 0 : 1;
        if (Target is null || LayoutRect.Canvas is not { } canvas) return;
        // The control's screen pixels in this canvas's units, the ring a gap outside them.
        var scale = canvas.ScaleFactor;
        var box = Target.LayoutRect.ScreenRect;
        var rect = LayoutRect;
        rect.AnchoredPosition = new Vector2(box.X / scale - Gap, box.Y / scale - Gap);
        rect.SizeDelta = new Vector2(box.Width / scale + 2 * Gap, box.Height / scale + 2 * Gap);
        corner = Target.TargetGraphic is Image { CornerRadius: > 0 } face ? face.CornerRadius + Gap : Corner;
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (Target is null) return;
        var half = Width / 2;
        var box = new SKRect(half, half, size.X - half, size.Y - half);
        var radius = Math.Min(corner, Math.Min(box.Width, box.Height) / 2);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Width, Color = PaintColor(alpha) };
        canvas.DrawRoundRect(box, radius, radius, paint);
    }
}
