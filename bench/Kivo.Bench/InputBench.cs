/*
 * Times input handling in a headless engine and prints the median and 95th percentile of each
 * stage. Run builds a scene with one field, fills it with Story's text and puts every stage
 * through Time, whose Stats go to Format for printing. The stages share the host and the field, so
 * their order matters: the drag leaves the selection that the draw stage renders, and the typing
 * stages come last because they change the text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// A focused multi-line field holding a 5,000-character story (paragraphs of several scripts, with
/// emoji): the engine frame that handles a click, one step of a drag selection, and one typed
/// character, each timed alone; then a frame drawn with a selection. Arguments: [samples] (default 300).
/// </summary>
public static class InputBench
{
    public const int StoryLength = 5000;

    static readonly string[] Sentences =
    [
        "My cat chases the red dot across the screen every single morning. ",
        "Meine Katze jagt den roten Punkt über den ganzen Bildschirm! ",
        "แมวของฉันวิ่งไล่จุดสีแดงทุกวัน ",
        "うちの猫は画面の赤い点を追いかけます。",
        "She purrs 😺, naps 🛌🏽 and waves 👋🏽 at the birds 🐦. ",
        "Le chat saute sur la fenêtre et regarde la pluie tomber. ",
    ];

    public static void Run(string[] args)
    {
        var samples = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        using var host = new HeadlessHost(width: 1080, height: 1920);
        InputField field = null!;
        host.Engine.Scenes.Register("Input", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            field = UIFactory.CreateInputField(canvas.Node, "Story", new Vector2(1000, 1600), "", InputLineType.MultiLineNewline, 36);
        });
        host.Engine.Scenes.LoadImmediately("Input");
        host.RunFrame();
        field.Text = Story();
        // The rectangle is read once, and Point places the later pointer positions inside it:
        // Point(0) is its top-left corner, Point(1) lies 37% across and 61% down, and the pattern
        // repeats after 100 steps.
        var box = field.TextComponent!.LayoutRect.ScreenRect;
        host.Tap(box.Center);
        host.RunFrames(2);

        // Points spread over the visible text, top-left to bottom-right.
        Vector2 Point(int i) => new(box.XMin + box.Width * (i * 37 % 100) / 100f, box.YMax - box.Height * (i * 61 % 100) / 100f);

        var idle = Time(samples, _ => host.RunFrame());
        var click = Time(samples, i =>
        {
            host.Press(PointerIds.Mouse, Point(i));
            host.RunFrame();
        }, after: i =>
        {
            host.Release(PointerIds.Mouse, Point(i));
            host.RunFrame();
            // Clicks a tenth of a second apart, so that none of them counts as a double click.
            host.RunSeconds(0.5);
        });

        // The button goes down outside the timing and stays down, so a timed step is only a move
        // and its frame; i + 1 starts the moves away from the pressed Point(0).
        host.Press(PointerIds.Mouse, Point(0));
        host.RunFrame();
        var drag = Time(samples, i =>
        {
            host.Move(PointerIds.Mouse, Point(i + 1));
            host.RunFrame();
        });
        host.Release(PointerIds.Mouse, Point(samples));
        host.RunFrame();
        var selected = field.SelectedText.Length;

        var info = new SKImageInfo(1080, 1920, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        // A fifth of the samples, but at least ten: 300 gives 60, 20 gives 10. No engine frame
        // runs in between, so the passes render the same state.
        var draw = Time(Math.Max(samples / 5, 10), _ =>
        {
            host.Engine.Renderer.Render(surface.Canvas, info.Width, info.Height);
            surface.Flush();
        });

        host.Key(Key.End, KeyModifiers.Control);
        host.RunFrame();
        // Every seventh character is a space, which gives words of six letters. Nothing here
        // removes them, so the field grows past StoryLength as the runs go on.
        var typing = Time(samples, i =>
        {
            host.Type(i % 7 == 6 ? " " : "a");
            host.RunFrame();
        });
        var typingDrawn = Time(Math.Max(samples / 5, 10), i =>
        {
            host.Type(i % 7 == 6 ? " " : "b");
            host.RunFrame();
            host.Engine.Renderer.Render(surface.Canvas, info.Width, info.Height);
            surface.Flush();
        });

        Console.WriteLine($"input: a focused {StoryLength:N0}-character multi-line field (1000x1600 units), engine frame with the event, ms");
        Console.WriteLine($"  idle frame          {Format(idle)}");
        Console.WriteLine($"  click               {Format(click)}");
        Console.WriteLine($"  drag-select step    {Format(drag)}   ({selected:N0} characters selected at the end)");
        Console.WriteLine($"  typing a character  {Format(typing)}");
        Console.WriteLine($"  draw, with a selection           {Format(draw)}");
        Console.WriteLine($"  typing a character, frame drawn  {Format(typingDrawn)}");
    }

    static string Story()
    {
        var text = new StringBuilder();
        // The loop overshoots StoryLength, and the cut below leaves 4,999 characters plus a full
        // stop. A newline follows every ninth sentence; nine is not a multiple of six, so
        // paragraphs start in turn with sentence 0 and sentence 3.
        for (var i = 0; text.Length < StoryLength; i++)
        {
            text.Append(Sentences[i % Sentences.Length]);
            if (i % 9 == 8) text.Append('\n');
        }
        return text.ToString(0, StoryLength - 1) + ".";
    }

    static string Format(Stats stats) => $"median {stats.Median,8:F3} ms   p95 {stats.P95,8:F3} ms";

    /// <summary>
    /// Makes runs + 3 passes and records all but the first three; after runs on each pass, outside
    /// the measured span. The index counts the warm-up passes too, so 300 runs pass 0 to 302.
    /// </summary>
    static Stats Time(int runs, Action<int> timed, Action<int>? after = null)
    {
        var stats = new Stats();
        for (var i = 0; i < runs + 3; i++)
        {
            var start = Stopwatch.GetTimestamp();
            timed(i);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            after?.Invoke(i);
            // The first few warm the JIT and the caches.
            if (i >= 3) stats.Add(elapsed);
        }
        return stats;
    }
}
