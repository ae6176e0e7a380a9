using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>
/// What the screen shows in words, for a script's checks: the texts a frame draws where a person
/// can see them, and whether one of them shows a given text or string-table entry.
/// </summary>
public static partial class ScreenText
{
    /// <summary>Below this opacity a label or a cover counts as not there.</summary>
    const float SeenAlpha = 0.05f;

    /// <summary>
    /// The texts the current frame draws that a person can see, front-most last, whitespace
    /// collapsed: drawn with some opacity, inside the frame and their masks, and not under a widget
    /// that catches touches and is drawn after them (a popup, its shade, a loading overlay).
    /// </summary>
    public static IReadOnlyList<string> Visible(EngineContext engine)
    {
        var drawn = new List<DrawnGraphic>();
        int width = engine.Screen.Width, height = engine.Screen.Height;
        engine.MakeCurrent();
        // Recorded, not rasterised: the drawing calls are what tells which widgets were drawn where.
        using (var recorder = new SKPictureRecorder())
        {
            engine.Renderer.Render(recorder.BeginRecording(new SKRect(0, 0, width, height)), width, height, drawn);
            using var _ = recorder.EndRecording();
        }
        var order = new Dictionary<Graphic, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < drawn.Count; i++) order[drawn[i].Graphic] = i;

        var texts = new List<string>();
        for (var i = 0; i < drawn.Count; i++)
        {
            var (graphic, visible, alpha) = drawn[i];
            if (graphic is not Text label || visible.IsEmpty || Opacity(graphic, alpha) < SeenAlpha) continue;
            var shown = Normalise(label.DisplayedText);
            if (shown.Length == 0) continue;
            // The centre of what shows, in the engine's y-up pixels.
            var hit = engine.EventSystem.Raycast(new Vector2(visible.MidX, height - visible.MidY));
            if (hit is not null && hit != label && order.TryGetValue(hit, out var front) && front > i
                && Opacity(hit, drawn[front].Alpha) >= SeenAlpha) continue;
            texts.Add(shown);
        }
        return texts;
    }

    static float Opacity(Graphic graphic, float alpha) => graphic.Color.Alpha / 255f * (graphic.Tint.Alpha / 255f) * alpha;

    /// <summary>
    /// Whether one of the texts shows <paramref name="expected"/>: the text itself, or, when it is a
    /// key of the current language's string tables, that entry (its placeholders stand for any
    /// text). Compared with whitespace collapsed and letter case ignored; a part of a text counts.
    /// </summary>
    public static bool Shows(IEnumerable<string> texts, string expected, EngineContext engine)
    {
        var wanted = Normalise(expected);
        var entries = engine.Localization.Lookup(expected.Trim()).Select(EntryPattern).ToArray();
        foreach (var text in texts)
        {
            if (wanted.Length > 0 && text.Contains(wanted, StringComparison.OrdinalIgnoreCase)) return true;
            if (entries.Any(e => e.IsMatch(text))) return true;
        }
        return false;
    }

    /// <summary>A string-table entry as a pattern: its words as they are, each placeholder any text.</summary>
    static Regex EntryPattern(string entry)
    {
        var text = Normalise(entry);
        var pattern = new StringBuilder();
        var last = 0;
        foreach (Match placeholder in Placeholder().Matches(text))
        {
            pattern.Append(Regex.Escape(text[last..placeholder.Index])).Append(".+?");
            last = placeholder.Index + placeholder.Length;
        }
        pattern.Append(Regex.Escape(text[last..]));
        return new Regex(pattern.ToString(), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    }

    /// <summary>The texts in brief, for a message: the first few, each cut short.</summary>
    public static string Brief(IReadOnlyList<string> texts, int count = 10, int length = 32)
    {
        if (texts.Count == 0) return "no text";
        var distinct = texts.Distinct(StringComparer.Ordinal).ToList();
        var shown = distinct.Take(count).Select(t => "\"" + (t.Length > length ? t[..(length - 1)] + "…" : t) + "\"");
        var more = distinct.Count > count ? string.Format(CultureInfo.InvariantCulture, " (and {0} more)", distinct.Count - count) : "";
        return string.Join(", ", shown) + more;
    }

    static string Normalise(string text) => Whitespace().Replace(text, " ").Trim();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex Placeholder();
}
