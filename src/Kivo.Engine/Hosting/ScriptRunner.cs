// Input scripts drive a running app for end-to-end checks, in a window or headless.
//
// One step per line; blank lines and lines starting with '#' are skipped. Coordinates are pixels of
// the frame counted from its TOP-left corner (as xdotool and screenshots count them); the runner
// turns them into the engine's y-up pixels. Steps run one after another on the engine's real clock,
// and every input step takes one frame, so a handler sees it before the next step.
//
//   wait SECONDS                    do nothing for SECONDS (real time, fractions allowed)
//   tap X Y                         mouse press at X Y, one frame later its release
//   press ID X Y                    pointer ID goes down at X Y (-1 is the mouse, 0.. are fingers)
//   move ID X Y                     pointer ID moves to X Y
//   release ID X Y                  pointer ID goes up at X Y
//   drag X1 Y1 X2 Y2 [SECONDS]      mouse press at X1 Y1, moves to X2 Y2 over SECONDS (default 0.3),
//                                   release at X2 Y2
//   wheel X Y NOTCHES [shift]       the mouse wheel over X Y: positive NOTCHES turn it away from the
//                                   user (up), negative towards (down); shift turns it sideways
//   type TEXT...                    the rest of the line, as typed text (spaces kept)
//   key NAME [ctrl] [shift] [alt]   a key press and release, NAME as in the Key enum (Enter, Backspace,
//                                   Escape, Left, A, ...), case ignored
//   screenshot PATH                 writes the current frame as a PNG to PATH (drawn in the frame,
//                                   encoded and written on a worker, in order, so no frame stalls)
//   expect TEXT...                  checks that a text a person can see on the current frame is
//                                   TEXT, the rest of the line ("*" stands for any text), or, when
//                                   TEXT is a key of the current language's string tables, that
//                                   entry (see ScreenText)
//   expect-scene NAME               checks that the front scene (the last one loaded) is NAME
//   quit                            asks the host to stop
//
// A check that fails is logged as an error naming its line and what the screen showed instead;
// the script goes on, and the run ends with a failure (Failed).
//
// Example:
//   # open the first card and type a name
//   wait 1.5
//   tap 270 480
//   type Whiskers
//   key Enter
//   expect Whiskers
//   screenshot /tmp/after-name.png
//   quit

using System.Collections;
using System.Globalization;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>
/// Plays a script into an engine: enqueues its input and asks the host for screenshots.
/// Attach it once; it advances at the start of every frame, before input is dispatched.
/// Screenshots are drawn in the frame of their step and written by a worker; disposing the
/// runner waits for the writes still under way.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    public const double DefaultDragSeconds = 0.3;

    /// <summary>How long disposing waits for screenshots still being written.</summary>
    static readonly TimeSpan WriteWaitLimit = TimeSpan.FromSeconds(30);

    EngineContext? engine;
    Func<SKBitmap>? capture;
    IEnumerator? run;
    double resumeAt;

    // Writes run one after another, so a later screenshot of the same path wins.
    Task writes = Task.CompletedTask;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>True once a quit step ran; the host stops when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True when every step ran (or quit did).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Checks (expect, expect-scene) that held and that did not, so far.</summary>
    public int PassedChecks { get; private set; }
    public int FailedChecks { get; private set; }

    /// <summary>True once a check failed or the script stopped on an error: the run is to end with a failure.</summary>
    public bool Failed => FailedChecks > 0 || stopped;

    bool stopped;

    public static ScriptRunner Load(string path) => new(Parse(File.ReadAllText(path), Path.GetFileName(path)));

    /// <summary>Reads a script; the first bad line throws <see cref="ScriptParseException"/>.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            steps.Add(ParseLine(line, i + 1, source));
        }
        return steps;
    }

    static ScriptStep ParseLine(string line, int number, string source)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var verb = words[0].ToLowerInvariant();
        var args = words.AsSpan(1);
        ScriptParseException Fail(string problem) => new(source, number, problem);

        void Expect(int count, string usage, ReadOnlySpan<string> a)
        {
            if (a.Length != count) throw Fail($"'{verb}' expects {usage}");
        }

        float Coordinate(string word)
        {
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Fail($"'{word}' is not a number");
            return v;
        }

        double Seconds(string word)
        {
            if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
                throw Fail($"'{word}' is not a number of seconds");
            return v;
        }

        int Pointer(string word)
        {
            if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id < PointerIds.Mouse)
                throw Fail($"'{word}' is not a pointer id (-1 for the mouse, 0 and up for fingers)");
            return id;
        }

        switch (verb)
        {
            case "wait":
                Expect(1, "SECONDS", args);
                return new ScriptStep(number, ScriptStepKind.Wait) { Seconds = Seconds(args[0]) };
            case "tap":
                Expect(2, "X Y", args);
                return new ScriptStep(number, ScriptStepKind.Tap) { From = new(Coordinate(args[0]), Coordinate(args[1])) };
            case "press" or "move" or "release":
                Expect(3, "ID X Y", args);
                var kind = verb switch { "press" => ScriptStepKind.Press, "move" => ScriptStepKind.Move, _ => ScriptStepKind.Release };
                return new ScriptStep(number, kind) { PointerId = Pointer(args[0]), From = new(Coordinate(args[1]), Coordinate(args[2])) };
            case "drag":
                if (args.Length is not (4 or 5)) throw Fail("'drag' expects X1 Y1 X2 Y2 [SECONDS]");
                return new ScriptStep(number, ScriptStepKind.Drag)
                {
                    From = new(Coordinate(args[0]), Coordinate(args[1])),
                    To = new(Coordinate(args[2]), Coordinate(args[3])),
                    Seconds = args.Length == 5 ? Seconds(args[4]) : DefaultDragSeconds,
                };
            case "wheel":
                if (args.Length is not (3 or 4) || (args.Length == 4 && !args[3].Equals("shift", StringComparison.OrdinalIgnoreCase)))
                    throw Fail("'wheel' expects X Y NOTCHES [shift]");
                return new ScriptStep(number, ScriptStepKind.Wheel)
                {
                    From = new(Coordinate(args[0]), Coordinate(args[1])),
                    Notches = Coordinate(args[2]),
                    Modifiers = args.Length == 4 ? KeyModifiers.Shift : KeyModifiers.None,
                };
            case "type":
                var rest = line.Substring(words[0].Length).TrimStart();
                if (rest.Length == 0) throw Fail("'type' expects the text to type");
                return new ScriptStep(number, ScriptStepKind.Type) { Text = rest };
            case "key":
                if (args.Length == 0) throw Fail("'key' expects NAME [ctrl] [shift] [alt]");
                if (!TryParseKey(args[0], out var key)) throw Fail($"unknown key '{args[0]}'");
                var modifiers = KeyModifiers.None;
                foreach (var m in args[1..])
                {
                    modifiers |= m.ToLowerInvariant() switch
                    {
                        "ctrl" or "control" => KeyModifiers.Control,
                        "shift" => KeyModifiers.Shift,
                        "alt" => KeyModifiers.Alt,
                        _ => throw Fail($"unknown modifier '{m}' (ctrl, shift or alt)"),
                    };
                }
                return new ScriptStep(number, ScriptStepKind.Key) { Key = key, Modifiers = modifiers };
            case "screenshot":
                var path = line.Substring(words[0].Length).Trim();
                if (path.Length == 0) throw Fail("'screenshot' expects PATH");
                return new ScriptStep(number, ScriptStepKind.Screenshot) { Text = path };
            case "expect":
                var expected = line.Substring(words[0].Length).Trim();
                if (expected.Length == 0) throw Fail("'expect' expects the text to look for");
                return new ScriptStep(number, ScriptStepKind.Expect) { Text = expected };
            case "expect-scene":
                Expect(1, "NAME", args);
                return new ScriptStep(number, ScriptStepKind.ExpectScene) { Text = args[0] };
            case "quit":
                Expect(0, "nothing after it", args);
                return new ScriptStep(number, ScriptStepKind.Quit);
            default:
                throw Fail($"unknown step '{words[0]}'");
        }
    }

    static bool TryParseKey(string name, out Key key)
    {
        key = Key.Unknown;
        // Enum.TryParse also takes numbers; a script names keys.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.Unknown && Enum.IsDefined(key);
    }

    /// <summary>Starts playing into the engine; <paramref name="capture"/> draws the current frame into a new bitmap.</summary>
    public void Attach(EngineContext engine, Func<SKBitmap> capture)
    {
        if (this.engine != null) throw new InvalidOperationException("The script already runs.");
        this.engine = engine;
        this.capture = capture;
        run = Play();
        resumeAt = engine.Clock.RealTimeSinceStart;
        engine.EarlyFrame += Advance;
    }

    double Now => engine!.Clock.RealTimeSinceStart;

    void Advance()
    {
        if (run is null || IsFinished || Now + 1e-9 < resumeAt) return;
        // A step yields null to take the next frame, or a real time to wait until.
        while (true)
        {
            bool more;
            try { more = run.MoveNext(); }
            catch (Exception ex)
            {
                engine!.Log.Error("Script stopped: " + ex.Message);
                stopped = true;
                more = false;
            }
            if (!more)
            {
                Finish();
                return;
            }
            if (run.Current is double until)
            {
                resumeAt = until;
                if (Now + 1e-9 < resumeAt) return;
                continue;
            }
            resumeAt = Now;
            return;
        }
    }

    IEnumerator Play()
    {
        var input = engine!.Input;
        foreach (var step in Steps)
        {
            switch (step.Kind)
            {
                case ScriptStepKind.Wait:
                    yield return Now + step.Seconds;
                    break;
                case ScriptStepKind.Tap:
                    input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Press, ToEngine(step.From)));
                    yield return null;
                    input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Release, ToEngine(step.From)));
                    yield return null;
                    break;
                case ScriptStepKind.Press or ScriptStepKind.Move or ScriptStepKind.Release:
                    var phase = step.Kind switch
                    {
                        ScriptStepKind.Press => PointerPhase.Press,
                        ScriptStepKind.Move => PointerPhase.Move,
                        _ => PointerPhase.Release,
                    };
                    input.Enqueue(new PointerInput(step.PointerId, phase, ToEngine(step.From)));
                    yield return null;
                    break;
                case ScriptStepKind.Drag:
                    input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Press, ToEngine(step.From)));
                    yield return null;
                    var start = Now;
                    while (true)
                    {
                        var t = step.Seconds <= 0 ? 1f : (float)Math.Min(1, (Now - start) / step.Seconds);
                        input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Move, ToEngine(Vector2.Lerp(step.From, step.To, t))));
                        yield return null;
                        if (t >= 1f) break;
                    }
                    input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Release, ToEngine(step.To)));
                    yield return null;
                    break;
                case ScriptStepKind.Wheel:
                    input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Scroll, ToEngine(step.From), new Vector2(0, step.Notches), step.Modifiers));
                    yield return null;
                    break;
                case ScriptStepKind.Type:
                    input.EnqueueText(step.Text);
                    yield return null;
                    break;
                case ScriptStepKind.Key:
                    input.Enqueue(new KeyInput(step.Key, true, step.Modifiers));
                    input.Enqueue(new KeyInput(step.Key, false, step.Modifiers));
                    yield return null;
                    break;
                case ScriptStepKind.Screenshot:
                    TakeScreenshot(step);
                    break;
                case ScriptStepKind.Expect:
                    CheckText(step);
                    break;
                case ScriptStepKind.ExpectScene:
                    CheckScene(step);
                    break;
                case ScriptStepKind.Quit:
                    QuitRequested = true;
                    yield break;
            }
        }
    }

    void TakeScreenshot(ScriptStep step)
    {
        var log = engine!.Log;
        SKBitmap bitmap;
        try
        {
            bitmap = capture!();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"Script line {step.Line}: screenshot {step.Text} failed: {ex.Message}");
            return;
        }
        writes = writes.ContinueWith(_ =>
        {
            try
            {
                ScreenshotWriter.Write(bitmap, step.Text);
                log.Info("Script screenshot: " + step.Text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"Script line {step.Line}: screenshot {step.Text} failed: {ex.Message}");
            }
            finally
            {
                bitmap.Dispose();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void CheckText(ScriptStep step)
    {
        var texts = ScreenText.Visible(engine!);
        if (ScreenText.Shows(texts, step.Text, engine!)) Passed(step, $"expect {step.Text}");
        else Fail(step, $"expect {step.Text}: no visible text shows it; the screen shows {ScreenText.Brief(texts)}");
    }

    void CheckScene(ScriptStep step)
    {
        var loaded = engine!.Scenes.LoadedScenes.Where(s => s.IsLoaded).Select(s => s.Path).ToList();
        var front = loaded.Count > 0 ? loaded[^1] : null;
        if (front == step.Text) Passed(step, $"expect-scene {step.Text}");
        else Fail(step, $"expect-scene {step.Text}: the front scene is {front ?? "none"} (loaded: {(loaded.Count > 0 ? string.Join(", ", loaded) : "none")})");
    }

    void Passed(ScriptStep step, string what)
    {
        PassedChecks++;
        engine!.Log.Info($"Script line {step.Line}: {what}: ok");
    }

    void Fail(ScriptStep step, string problem)
    {
        FailedChecks++;
        engine!.Log.Error($"Script line {step.Line}: {problem}");
    }

    /// <summary>Waits until every screenshot taken so far is written (or failed, which is logged).</summary>
    public bool WaitForScreenshots(TimeSpan limit) => writes.Wait(limit);

    /// <summary>From top-left pixels to the engine's bottom-left, y-up pixels.</summary>
    Vector2 ToEngine(Vector2 topLeft) => new(topLeft.X, engine!.Screen.Height - topLeft.Y);

    void Finish()
    {
        IsFinished = true;
        if (engine != null) engine.EarlyFrame -= Advance;
    }

    public void Dispose()
    {
        if (!IsFinished) Finish();
        (run as IDisposable)?.Dispose();
        if (!WaitForScreenshots(WriteWaitLimit)) engine?.Log.Error("Script screenshots were still being written when the run ended.");
    }
}
