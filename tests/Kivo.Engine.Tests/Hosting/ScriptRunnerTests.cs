/*
 * Checks that a text script, read by ScriptRunner.Parse, plays its steps on a headless engine in
 * the right frames. Start attaches a runner to the host's engine, and the script then moves on as
 * the test runs frames. Recorder, made before those frames, notes each input event with its frame
 * number, so the tests compare order and timing at once. Scripts count y down from the top and the
 * engine counts it up, so an expected y is the host's height less the script's. Failed steps and
 * checks show up in the host's log and the runner's counters.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Tests.UI;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.Engine.Tests.Hosting;

public class ScriptRunnerTests
{
    /// <summary>Takes every press and writes down what reached the engine, with the frame it arrived in.</summary>
    sealed class Recorder : IPointerLayer
    {
        readonly HeadlessHost host;
        public readonly List<string> Events = new();

        /// <summary>
        /// Hooks itself into the host's input as a layer and as a listener for keys and text, so it
        /// has to exist before the frames whose events it should note.
        /// </summary>
        public Recorder(HeadlessHost host)
        {
            this.host = host;
            host.Engine.Input.AddLayer(this);
            host.Engine.Input.KeyPressed += k => Add($"key {k.Key} {(k.Down ? "down" : "up")} {k.Modifiers}");
            host.Engine.Input.TextEntered += t => Add($"text {t}");
        }

        public int PointerOrder => 0;
        /// <summary>
        /// Answering true claims the pointer, so the moves and the release that follow come to
        /// Captured.
        /// </summary>
        public bool TryPress(PointerInput input) { Add(Describe(input)); return true; }
        public void Captured(PointerInput input) => Add(Describe(input));
        /// <summary>
        /// Notes the scroll and the modifiers too, which is why wheel events have two more fields
        /// than presses, as in "Scroll -1 30 90 -2 None".
        /// </summary>
        public bool Hover(PointerInput input) { Add($"{Describe(input)} {input.ScrollDelta.Y} {input.Modifiers}"); return true; }

        static string Describe(PointerInput p) => $"{p.Phase} {p.PointerId} {p.Position.X} {p.Position.Y}";
        /// <summary>
        /// The frame number is read as the event arrives, so "f2" in a list means the second frame
        /// the host ran.
        /// </summary>
        void Add(string text) => Events.Add($"f{host.Engine.Clock.FrameCount} {text}");
    }

    /// <summary>
    /// The runner does nothing until the host runs a frame. A list given as shotFrames collects the
    /// frame in which each picture is asked for.
    /// </summary>
    static ScriptRunner Start(HeadlessHost host, string script, List<long>? shotFrames = null)
    {
        var runner = new ScriptRunner(ScriptRunner.Parse(script));
        runner.Attach(host.Engine, () =>
        {
            shotFrames?.Add(host.Engine.Clock.FrameCount);
            return host.Render();
        });
        return runner;
    }

    [Theory]
    [InlineData("tap 10", 1, "'tap' expects X Y")]
    [InlineData("# setup\n\nwait 1\njump 3 4", 4, "unknown step 'jump'")]
    [InlineData("wait soon", 1, "'soon' is not a number of seconds")]
    [InlineData("wait -1", 1, "'-1' is not a number of seconds")]
    [InlineData("press -2 1 1", 1, "'-2' is not a pointer id")]
    [InlineData("drag 1 2 3", 1, "'drag' expects X1 Y1 X2 Y2 [SECONDS]")]
    [InlineData("wait 1\r\nkey Enterr", 2, "unknown key 'Enterr'")]
    [InlineData("key 3", 1, "unknown key '3'")]
    [InlineData("key A meta", 1, "unknown modifier 'meta'")]
    [InlineData("type", 1, "'type' expects the text")]
    [InlineData("quit now", 1, "'quit' expects nothing")]
    [InlineData("wheel 10 20", 1, "'wheel' expects X Y NOTCHES [shift]")]
    [InlineData("wheel 10 20 -1 ctrl", 1, "'wheel' expects X Y NOTCHES [shift]")]
    [InlineData("wheel 10 20 down", 1, "'down' is not a number")]
    [InlineData("wait 1\nexpect  ", 2, "'expect' expects the text to look for")]
    [InlineData("expect-scene", 1, "'expect-scene' expects NAME")]
    [InlineData("expect-scene Home now", 1, "'expect-scene' expects NAME")]
    public void A_bad_line_is_reported_with_its_number(string script, int line, string problem)
    {
        var ex = Assert.Throws<ScriptParseException>(() => ScriptRunner.Parse(script, "run.txt"));
        Assert.Equal(line, ex.LineNumber);
        Assert.StartsWith($"run.txt line {line}: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Steps_keep_their_arguments_and_comments_are_skipped()
    {
        // The raw string drops the indentation of its closing quotes, so the wait line keeps two
        // leading blanks that the parser has to skip.
        var steps = ScriptRunner.Parse("""
            # a comment
              wait 0.5
            type  hello  #1 world
            key a Ctrl shift
            drag 1 2 3 4
            screenshot out dir/shot.png
            """);

        Assert.Equal(new[] { ScriptStepKind.Wait, ScriptStepKind.Type, ScriptStepKind.Key, ScriptStepKind.Drag, ScriptStepKind.Screenshot }, steps.Select(s => s.Kind));
        Assert.Equal(2, steps[0].Line);
        Assert.Equal(0.5, steps[0].Seconds);
        // The text starts after the blanks that follow the step's name. From there it is kept as
        // written, with its double blank, and a # inside it starts no comment.
        Assert.Equal("hello  #1 world", steps[1].Text);
        // Names of keys and modifiers match in any case: "a" gives Key.A and "Ctrl" gives Control.
        Assert.Equal((Key.A, KeyModifiers.Control | KeyModifiers.Shift), (steps[2].Key, steps[2].Modifiers));
        // The fifth argument of a drag is optional, and without it the default time applies.
        Assert.Equal(ScriptRunner.DefaultDragSeconds, steps[3].Seconds);
        Assert.Equal("out dir/shot.png", steps[4].Text);
    }

    [Fact]
    public void A_tap_becomes_a_press_then_a_release_a_frame_later_in_y_up_pixels()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var recorder = new Recorder(host);
        using var runner = Start(host, "tap 100 160");

        host.RunFrames(4);

        // Script y 160 on a height of 960 is 960 - 160 = 800 in the engine. The two frames run
        // beyond the release show that nothing follows it.
        Assert.Equal(new[] { "f1 Press -1 100 800", "f2 Release -1 100 800" }, recorder.Events);
        Assert.True(runner.IsFinished);
        Assert.False(runner.QuitRequested);
    }

    [Fact]
    public void Waits_follow_the_real_clock_and_input_steps_take_a_frame_each()
    {
        // With 0.1 s a frame, the wait of 0.5 s that starts in frame 1 is over in frame 6, where
        // the press comes.
        using var host = new HeadlessHost(height: 100, stepSeconds: 0.1f);
        var recorder = new Recorder(host);
        host.Engine.Clock.TimeScale = 0; // scaled time stands still; the script must not
        using var runner = Start(host, """
            wait 0.5
            press 0 10 20
            move 0 30 40
            release 0 30 40
            type Mia
            key Enter ctrl
            """);

        host.RunFrames(12);

        // Each input step takes the next frame, but one key step gives both its down and its up in
        // the same frame, f10.
        Assert.Equal(new[]
        {
            "f6 Press 0 10 80",
            "f7 Move 0 30 60",
            "f8 Release 0 30 60",
            "f9 text Mia",
            "f10 key Enter down Control",
            "f10 key Enter up Control",
        }, recorder.Events);
    }

    [Fact]
    public void A_drag_presses_moves_toward_the_end_over_its_time_and_releases_there()
    {
        using var host = new HeadlessHost(height: 100, stepSeconds: 0.1f);
        var recorder = new Recorder(host);
        // From (0, 100) to (40, 0) in 0.2 s, which is two frames of 0.1 s. After the press come
        // moves at 0, half and all of the way, so f3 is at x 20 and script y 50. The release has a
        // frame of its own.
        using var runner = Start(host, "drag 0 100 40 0 0.2");

        host.RunFrames(8);

        Assert.Equal(new[]
        {
            "f1 Press -1 0 0",
            "f2 Move -1 0 0",
            "f3 Move -1 20 50",
            "f4 Move -1 40 100",
            "f5 Release -1 40 100",
        }, recorder.Events);
    }

    [Fact]
    public void Screenshot_steps_are_taken_in_order_and_quit_stops_the_rest()
    {
        // At 0.25 s a frame the wait of 0.5 s lasts two frames. A screenshot takes no frame of its
        // own, so the wait starts in frame 1 and the second picture falls in frame 3.
        using var host = new HeadlessHost(width: 20, height: 30, stepSeconds: 0.25f);
        using var folder = new TempFolder();
        var frames = new List<long>();
        using var runner = Start(host, $"""
            screenshot {folder.File("a.png")}
            wait 0.5
            screenshot {folder.File("b.png")}
            quit
            screenshot {folder.File("never.png")}
            """, frames);

        host.RunFrames(6);

        // Pictures are written after their frame, so the files can be looked for only once the
        // writes are done.
        Assert.True(runner.WaitForScreenshots(TimeSpan.FromSeconds(10)));
        Assert.Equal(new long[] { 1, 3 }, frames);
        Assert.True(File.Exists(folder.File("a.png")) && File.Exists(folder.File("b.png")));
        Assert.False(File.Exists(folder.File("never.png")));
        // Both hold after a quit: the runner asks for the end and counts as finished, though a
        // step was left over.
        Assert.True(runner.QuitRequested);
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void A_screenshot_shows_the_frame_of_its_step_though_it_is_written_later()
    {
        using var host = new HeadlessHost(width: 20, height: 30);
        using var folder = new TempFolder();
        var path = folder.File("shot.png");
        host.Engine.Renderer.Background = SKColors.Red;
        // Not a using declaration, because the test disposes the runner itself before it reads the
        // file. The wait keeps the script running after the screenshot.
        var runner = Start(host, $"screenshot {path}\nwait 1");

        host.RunFrame();
        // Changed before the write has been waited for: a picture drawn at writing time would come
        // out blue.
        host.Engine.Renderer.Background = SKColors.Blue;
        host.RunFrames(3);
        runner.Dispose(); // waits for the write

        using var bitmap = SKBitmap.Decode(path);
        Assert.Equal(SKColors.Red, bitmap.GetPixel(10, 15));
    }

    [Fact]
    public void A_failing_screenshot_is_logged_and_the_script_goes_on()
    {
        using var host = new HeadlessHost();
        var recorder = new Recorder(host);
        // Built by hand instead of by Start, since the capture callback has to throw.
        using var runner = new ScriptRunner(ScriptRunner.Parse("screenshot /nowhere/x.png\ntap 1 1"));
        runner.Attach(host.Engine, () => throw new IOException("disk full"));

        host.RunFrames(3);

        Assert.True(host.Log.Contains(Kivo.Engine.Core.LogLevel.Error, "Script line 1: screenshot /nowhere/x.png failed: disk full"));
        // The press and the release of the tap, which show that the step after the failure still
        // ran.
        Assert.Equal(2, recorder.Events.Count);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_logged_and_the_script_goes_on()
    {
        using var host = new HeadlessHost(width: 20, height: 30);
        using var folder = new TempFolder();
        // A plain file stands where the path needs a folder, so the capture succeeds and the write
        // fails.
        File.WriteAllText(folder.File("plain-file"), "not a folder");
        var recorder = new Recorder(host);
        var path = Path.Combine(folder.File("plain-file"), "x.png");
        using var runner = Start(host, $"screenshot {path}\ntap 1 1");

        host.RunFrames(3);

        Assert.True(runner.WaitForScreenshots(TimeSpan.FromSeconds(10)));
        // Checked up to the colon, because the reason after it comes from the platform and differs
        // between systems.
        Assert.True(host.Log.Contains(Kivo.Engine.Core.LogLevel.Error, $"Script line 1: screenshot {path} failed: "));
        Assert.Equal(2, recorder.Events.Count);
    }

    [Fact]
    public void A_real_screenshot_through_the_headless_host_writes_a_png()
    {
        using var host = new HeadlessHost(width: 20, height: 30);
        using var folder = new TempFolder();
        var path = folder.File("shot.png");
        // The block ends before the file is read, since disposing the runner waits for the write.
        using (var runner = new ScriptRunner(ScriptRunner.Parse($"screenshot {path}")))
        {
            runner.Attach(host.Engine, host.Render);
            host.RunFrame();
        }

        using var bitmap = SkiaSharp.SKBitmap.Decode(path);
        Assert.Equal((20, 30), (bitmap.Width, bitmap.Height));
        Assert.True(host.Log.Contains(Kivo.Engine.Core.LogLevel.Information, "Script screenshot: " + path));
    }

    [Fact]
    public void A_wheel_step_turns_the_wheel_over_its_point_with_shift_when_asked()
    {
        using var host = new HeadlessHost(width: 200, height: 100);
        var recorder = new Recorder(host);
        using var runner = Start(host, "wheel 30 10 -2\nwheel 30 10 1 shift");

        // Each wheel step takes one frame, and the notches arrive with their sign. Script y 10 on
        // a height of 100 becomes 90.
        host.RunFrames(3);

        Assert.Equal(new[] { "f1 Scroll -1 30 90 -2 None", "f2 Scroll -1 30 90 1 Shift" }, recorder.Events);
    }

    /// <summary>
    /// A screen of labels: some a person sees (one through a light shade), others hidden, faded out,
    /// scrolled out of their mask, off the frame or under a popup's shade drawn after them; and a
    /// string table for the keys.
    /// </summary>
    static HeadlessHost ScreenOfLabels()
    {
        // The caller owns the host and disposes it.
        var host = new HeadlessHost();
        host.Engine.Localization.AddTable("Shell", "en", new Dictionary<string, string>
        {
            ["greeting"] = "Hello {0}, time to play",
            ["gone"] = "Hidden away",
        });
        UiScene.Open(host, canvas =>
        {
            // Positions are offsets from the middle of the parent, with y going up. Siblings are
            // drawn in the order they are created, which decides what a shade covers.
            Text Label(Node parent, string text, float y, float x = 0)
            {
                var label = UIFactory.CreateText(parent, text, text, 40, SKColors.Black, new Vector2(600, 60));
                UIFactory.Place(label.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(600, 60));
                return label;
            }
            // The three blanks and the line break each count as one blank, so the text reads
            // "Hello Mia, time to play".
            Label(canvas.Node, "Hello   Mia,\ntime to play", 800);
            Label(canvas.Node, "Hidden away", 700).Node.SetActive(false);
            Label(canvas.Node, "Faded out", 600).Node.AddComponent<CanvasGroup>().Alpha = 0;
            Label(canvas.Node, "Off the frame", 0, x: 2000);
            var viewport = UIFactory.CreateRect(canvas.Node, "Viewport", new Vector2(600, 100));
            UIFactory.Place(viewport, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(600, 100));
            // The mask is 100 high and reaches 50 from its middle. The label at 0 fits, while the
            // one at 300, 60 high, starts at 270 and is cut away whole.
            viewport.Node.AddComponent<RectMask>();
            Label(viewport.Node, "In the viewport", 0);
            Label(viewport.Node, "Scrolled away", 300);
            Label(canvas.Node, "Under the popup", -400);
            // Covers y from -650 to -250 and comes after the label at -400, which therefore counts
            // as hidden at alpha 128. The label at -500 is created later and lies on top.
            var shade = UIFactory.CreateImage(canvas.Node, "Shade", SKColors.Black.WithAlpha(128));
            UIFactory.Place(shade.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -450), new Vector2(1080, 400));
            Label(canvas.Node, "On the popup", -500, x: 200);
            Label(canvas.Node, "Under a light shade", -800);
            // Covers its label as the popup's shade does, but alpha 50 is light enough for the
            // text to count as visible.
            var light = UIFactory.CreateImage(canvas.Node, "LightShade", SKColors.Black.WithAlpha(50));
            UIFactory.Place(light.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -800), new Vector2(1080, 100));
        });
        return host;
    }

    /// <summary>
    /// The expected text has to match a whole visible text, case included, with * standing for any
    /// run of characters. A key matches through its table entry, where {0} stands for any text as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("Hello Mia, time to play", true)]  // whitespace collapsed
    [InlineData("Hello*to play", true)]
    [InlineData("greeting", true)]             // a key: its entry, the placeholder standing for "Mia"
    [InlineData("Hello Mia", false)]           // a whole text, not a part
    [InlineData("hello mia, time to play", false)]
    [InlineData("In the viewport", true)]
    [InlineData("On the popup", true)]
    [InlineData("Hidden away", false)]
    [InlineData("gone", false)]                // the key of a hidden text
    [InlineData("Faded out", false)]
    [InlineData("Off the frame", false)]
    [InlineData("Scrolled away", false)]
    [InlineData("Under the popup", false)]
    [InlineData("Under a light shade", true)]
    [InlineData("Goodbye", false)]
    public void Expect_holds_only_for_a_text_a_person_can_see(string expected, bool holds)
    {
        using var host = ScreenOfLabels();
        using var runner = Start(host, "expect " + expected);

        host.RunFrame();

        // One check is counted in either case, so a step that was skipped would fail here too.
        Assert.Equal((holds ? 1 : 0, holds ? 0 : 1), (runner.PassedChecks, runner.FailedChecks));
        Assert.Equal(!holds, runner.Failed);
    }

    [Fact]
    public void A_failed_check_is_an_error_naming_its_line_and_what_the_screen_shows_and_the_script_goes_on()
    {
        using var host = ScreenOfLabels();
        var recorder = new Recorder(host);
        using var runner = Start(host, """
            # the wrong screen
            expect Settings
            tap 1 1
            expect On the popup
            """);

        host.RunFrames(3);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("Script line 2: expect Settings: no visible text shows it; the screen shows ", error);
        Assert.Contains("\"Hello Mia, time to play\"", error);
        // The list in the message holds what a person can see, so a covered label must be missing
        // from it.
        Assert.DoesNotContain("Under the popup", error);
        Assert.Equal(2, recorder.Events.Count);
        // A later check that passes does not clear the failure: the runner finishes and still
        // reports Failed.
        Assert.Equal((1, 1), (runner.PassedChecks, runner.FailedChecks));
        Assert.True(runner.IsFinished && runner.Failed);
    }

    [Fact]
    public void Expect_scene_holds_for_the_front_scene_only()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Shell", _ => { });
        host.Engine.Scenes.Register("Home", _ => { });
        host.Engine.Scenes.LoadImmediately("Shell");
        // Loaded on top of Shell, so both scenes are loaded and Home is the front one.
        host.Engine.Scenes.LoadImmediately("Home", LoadSceneMode.Additive);
        using var runner = Start(host, "expect-scene Home\nexpect-scene Shell");

        // Checks take no frame of their own, so one frame is enough for both.
        host.RunFrame();

        Assert.Equal((1, 1), (runner.PassedChecks, runner.FailedChecks));
        Assert.True(host.Log.Contains(LogLevel.Error, "Script line 2: expect-scene Shell: the front scene is Home (loaded: Shell, Home)"));
    }
}
