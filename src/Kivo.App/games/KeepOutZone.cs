using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// A part of the screen the characters stay out of: the pause button's, which takes a press before
/// the world does, so a character under it could never be caught. Worked out from the button's
/// rectangle each time it is asked, so it follows a resized window; the margin keeps a character's
/// whole picture, not only its middle, clear of the button.
/// </summary>
public sealed class KeepOutZone
{
    /// <summary>The screen part to keep clear (the pause button's rectangle).</summary>
    public LayoutRect? area;

    /// <summary>The camera whose world the characters move in.</summary>
    public Camera2D? camera;

    /// <summary>World units kept clear around the area: about a character's half size.</summary>
    public float marginWorld = 0.8f;

    /// <summary>The zone in world units (min and max corners), or nothing while the area is not on the screen.</summary>
    public (Vector2 Min, Vector2 Max)? World()
    {
        if (area is not { Node.ActiveInHierarchy: true } rect || camera is null) return null;
        var screen = rect.ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return null;
        var a = camera.ScreenToWorld(new Vector2(screen.XMin, screen.YMin));
        var b = camera.ScreenToWorld(new Vector2(screen.XMax, screen.YMax));
        var margin = new Vector2(marginWorld);
        return (Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) - margin, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) + margin);
    }

    public bool Contains(Vector3 point) => World() is { } zone && Inside(new Vector2(point.X, point.Y), zone);

    /// <summary>True when the straight way from one point to another passes through the zone.</summary>
    public bool Crosses(Vector3 from, Vector3 to) => World() is { } zone && SegmentMeets(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), zone);

    static bool Inside(Vector2 p, (Vector2 Min, Vector2 Max) zone) =>
        p.X >= zone.Min.X && p.X <= zone.Max.X && p.Y >= zone.Min.Y && p.Y <= zone.Max.Y;

    // Liang-Barsky: clip the segment against the box; anything left means they meet.
    static bool SegmentMeets(Vector2 a, Vector2 b, (Vector2 Min, Vector2 Max) zone)
    {
        var d = b - a;
        float enter = 0f, leave = 1f;
        return Clip(-d.X, a.X - zone.Min.X) && Clip(d.X, zone.Max.X - a.X)
            && Clip(-d.Y, a.Y - zone.Min.Y) && Clip(d.Y, zone.Max.Y - a.Y);

        bool Clip(float p, float q)
        {
            if (p == 0) return q >= 0;
            var t = q / p;
            if (p < 0)
            {
                if (t > leave) return false;
                if (t > enter) enter = t;
            }
            else
            {
                if (t < enter) return false;
                if (t < leave) leave = t;
            }
            return true;
        }
    }
}
