using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kivo.App.games;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Desktop;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The longest frame of every scene switch a person meets, each run a fresh process of the whole
/// app on its local cloud, in a window (when there is a display) and headless with drawing: the
/// first start's boot into the shell and on to the questionnaire; a returning owner's boot into the
/// shell and on to Home; the first tap on the blog's tab; then a round of a free game from the play
/// popup's Play, back to Home from the pause menu, and a second Play. Each switch counts from the
/// frame that asks for it until 60 frames after its scene is live, so work left for later frames
/// counts too. A window's frames are timed by the wall clock, headless ones by the main thread's
/// processor time (see <see cref="Driver"/>). The interstitials before and after a round are
/// switched off, as they wait for a person to close them. Arguments: [runs] (default 3).
/// </summary>
public static partial class SwitchBench
{
    const int Width = 540, Height = 960;
    const int AfterFrames = 60;
    const string FreeGame = "Bird";

    static readonly string[] Steps =
    [
        "first start: boot to the shell", "first start: shell to the questionnaire",
        "returning: boot to the shell", "returning: shell to Home", "first tap on the blog tab",
        "Play to a round", "the round back to Home", "a second Play to a round",
        "Home to calm mode", "calm mode back to Home",
    ];

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        var app = FindZorvanta();
        if (app is null)
        {
            Console.WriteLine("switches: the program is not built (dotnet build Zorvanta.sln -c Release)");
            return;
        }
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine($"scene switches at {Width}x{Height}, the longest frame of each (median of {runs} fresh processes, with the range; ms)");
        foreach (var mode in window ? new[] { "window", "headless" } : ["headless"])
        {
            var longest = Steps.ToDictionary(s => s, _ => new Stats());
            for (var i = 0; i < runs; i++)
                foreach (var (step, ms) in Measure(app, mode)) longest[step].Add(ms);
            foreach (var step in Steps)
                Console.WriteLine($"  {mode,-8} {step,-42} {Range(longest[step])}");
        }
        if (!window) Console.WriteLine("  window runs skipped: no display (run under Xvfb, e.g. DISPLAY=:99)");
    }

    static string Range(Stats s) =>
        s.Samples.Count == 0
            ? "n/a"
            : string.Create(CultureInfo.InvariantCulture, $"{s.Median,7:0.0} ({s.Samples.Min():0.0}-{s.Samples.Max():0.0})");

    /// <summary>A first start and a returning owner's start, each in a child process of its own.</summary>
    static IEnumerable<(string Step, double Ms)> Measure(string app, string mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivo-switches-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var result in Child(mode, "first", $"{folder}/first")) yield return result;
            Returning(app, $"{folder}/returning");
            foreach (var result in Child(mode, "returning", $"{folder}/returning")) yield return result;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A returning owner, as the walks make one: a guest start, the questionnaire marked done, no interstitials.</summary>
    static void Returning(string app, string folder)
    {
        var dirs = $"--data-dir {folder}/data --cloud-dir {folder}/cloud";
        RunProgram(app, $"--headless --guest --seconds 4 {dirs}");
        var prefs = Path.Combine(folder, "data", "prefs.json");
        var stored = File.Exists(prefs) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!.AsObject() : new System.Text.Json.Nodes.JsonObject();
        stored["HasSeenOnboarding"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = 1 };
        stored["asked_on_first_start"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "string", ["value"] = "false" };
        File.WriteAllText(prefs, stored.ToJsonString());
        foreach (var key in new[] { "show_interstitial_on_start", "show_interstitial_on_exit" })
            RunProgram(app, $"config set {key} false --cloud-dir {folder}/cloud");
    }

    static IEnumerable<(string, double)> Child(string mode, string start, string folder)
    {
        var log = RunProgram(typeof(SwitchBench).Assembly.Location, $"switches-child {mode} {start} {folder}");
        var found = false;
        foreach (Match m in ResultLine().Matches(log))
        {
            found = true;
            yield return (m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        if (!found || !log.Contains("switch: " + (start == "first" ? Steps[1] : Steps[^1]), StringComparison.Ordinal))
        {
            var lines = log.Trim().Split('\n');
            Console.WriteLine($"  {mode} {start} start failed: {lines.FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal)) ?? lines.LastOrDefault()}");
        }
    }

    static string RunProgram(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180))) process.Kill(entireProcessTree: true);
        return output.Result + error.Result;
    }

    static string? FindZorvanta()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Zorvanta", "bin", "Release", "net10.0", "zorvanta.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time (Linux's CLOCK_THREAD_CPUTIME_ID).</summary>
    static double ThreadCpuMilliseconds()
    {
        const int ThreadCpuClock = 3;
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [GeneratedRegex(@"^switch: (.+?) = ([0-9.]+) ms$", RegexOptions.Multiline)]
    private static partial Regex ResultLine();

    // ---- the child: the app in this process, driven like a person would ----

    /// <summary>Arguments: window|headless, first|returning, the folder of the data and the cloud.</summary>
    public static void ChildRun(string[] args)
    {
        var (mode, start, folder) = (args[0], args[1], args[2]);
        // As the program starts.
        _ = Task.Run(Kivo.Engine.Typography.TextEngine.WarmUp);
        Zorvanta.Program.WarmUpCode();
        var options = Zorvanta.CommandLine.Parse(["--data-dir", $"{folder}/data", "--cloud-dir", $"{folder}/cloud", "--size", $"{Width}x{Height}"]);
        if (mode == "window")
        {
            using var engine = new EngineContext(new EngineOptions { DataDirectory = options.DataDirectory, Width = Width, Height = Height });
            using var host = new DesktopHost(engine, new DesktopOptions { Title = "switches", Width = Width, Height = Height, VSync = false, FrameRateCap = 0 });
            using var cloud = Zorvanta.AppWiring.Compose(engine, options);
            // Traced: the frame's own work (events, main-thread work, updates, layout) apart from its drawing and presenting.
            var split = Stopwatch.StartNew();
            var updated = 0.0;
            if (Trace) engine.LayoutPhase += () => updated = split.Elapsed.TotalMilliseconds;
            new Driver(engine, () =>
            {
                split.Restart();
                host.RunFrame();
                if (Trace) lastSplit = string.Create(CultureInfo.InvariantCulture, $"update {updated:0.0}, drawing and presenting {split.Elapsed.TotalMilliseconds - updated:0.0}");
            }, wallClock: true).Play(start);
        }
        else
        {
            using var host = new HeadlessHost(seed: null, Width, Height, options.DataDirectory);
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var cloud = Zorvanta.AppWiring.Compose(host.Engine, options);
            // Each frame waits for the app's work on other threads, as the program's headless frames do;
            // the processor time of the frame leaves the wait out.
            new Driver(host.Engine, () =>
            {
                var cpu = Trace ? ThreadCpuMilliseconds() : 0;
                host.RunFrame();
                var update = Trace ? ThreadCpuMilliseconds() - cpu : 0;
                host.Engine.Renderer.Render(surface.Canvas, Width, Height);
                surface.Canvas.Flush();
                if (Trace) lastSplit = string.Create(CultureInfo.InvariantCulture, $"update {update:0.0}, drawing {ThreadCpuMilliseconds() - cpu - update:0.0}");
            }, wallClock: false).Play(start);
        }
    }

    // SWITCHES_TRACE=1: the child prints each frame over 20 ms, its update and drawing apart.
    static readonly bool Trace = Environment.GetEnvironmentVariable("SWITCHES_TRACE") == "1";
    static string lastSplit = "";

    /// <summary>
    /// Drives the app and times its frames: in the window by the wall clock (the frame a person
    /// waits for), headless by the main thread's own processor time, as a headless frame also holds
    /// its virtual clock for work on other threads (a scene's preparation), which no person waits for.
    /// </summary>
    sealed class Driver(EngineContext engine, Action frame, bool wallClock)
    {
        readonly Stopwatch watch = new();

        double Frame()
        {
            if (!wallClock)
            {
                var cpu = ThreadCpuMilliseconds();
                frame();
                return Traced(ThreadCpuMilliseconds() - cpu);
            }
            watch.Restart();
            frame();
            return Traced(watch.Elapsed.TotalMilliseconds);
        }

        double Traced(double ms)
        {
            if (Trace && ms > 20)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace: frame {engine.Clock.FrameCount} {ms:0.0} ms {lastSplit} [{string.Join(",", Loaded(SceneName.MAIN_SCENE) ? "Home" : "", Loaded(SceneName.SCENE_INITIALIZER) ? "shell" : "")}]"));
            lastSplit = "";
            return ms;
        }

        /// <summary>Frames until the condition holds (at most the limit), then <see cref="AfterFrames"/> more; the longest of them.</summary>
        double Until(Func<bool> condition, string what, int limit = 3000)
        {
            var longest = 0.0;
            var i = 0;
            for (; i < limit && !condition(); i++) longest = Math.Max(longest, Frame());
            if (i == limit) throw new InvalidOperationException("never happened: " + what);
            for (var j = 0; j < AfterFrames; j++) longest = Math.Max(longest, Frame());
            return longest;
        }

        static void Report(string step, double ms) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"switch: {step} = {ms:0.0} ms"));

        bool Loaded(string scene) => engine.Scenes.IsSceneLoaded(scene);

        T Find<T>(string scene) where T : class =>
            engine.Scenes.GetSceneByPath(scene)?.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {scene}");

        public void Play(string start)
        {
            var prefix = start == "first" ? "first start" : "returning";
            // The first frame is the start's own (reported by the start bench); the boot's switch follows it.
            Frame();
            Report($"{prefix}: boot to the shell", Until(() => Loaded(SceneName.SCENE_INITIALIZER), "the shell"));
            if (start == "first")
            {
                Report("first start: shell to the questionnaire", Until(() => Loaded(SceneName.ONBOARDING), "the questionnaire"));
                return;
            }
            Report("returning: shell to Home", Until(() => Loaded(SceneName.MAIN_SCENE) && !engine.Scenes.IsLoading, "Home"));
            var pages = Find<TabScreenController>(SceneName.MAIN_SCENE);
            var blog = Find<TabBar>(SceneName.MAIN_SCENE).tabButtons.First(t => t.Index == 2);
            var at = blog.Node.GetComponent<LayoutRect>()!.ScreenRect.Center;
            engine.Input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Press, at));
            var tap = Frame();
            engine.Input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Release, at));
            Report("first tap on the blog tab", Math.Max(tap, Until(() => pages.ActiveIndex == 2 && !pages.IsTransitioning, "the blog page")));

            Report("Play to a round", Round());
            Leave(SceneName.GAME_SCENE);
            Report("the round back to Home", Until(() => Loaded(SceneName.MAIN_SCENE) && !Loaded(SceneName.GAME_SCENE) && !engine.Scenes.IsLoading, "Home again"));
            Report("a second Play to a round", Round());

            Leave(SceneName.GAME_SCENE);
            Until(() => Loaded(SceneName.MAIN_SCENE) && !Loaded(SceneName.GAME_SCENE) && !engine.Scenes.IsLoading, "Home again");
            engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!.FindAll<CalmPreviewButton>().First().ButtonSelectGame();
            var overlay = Find<LoadingScreen>(SceneName.SCENE_INITIALIZER);
            // Calm mode asks for an interstitial first: its frames count, the seconds a person watches it do not.
            var ads = Find<Kivo.App.ads.AdSurface>(SceneName.SCENE_INITIALIZER);
            var toAd = Math.Max(Frame(), Until(() => ads.closeButton.Node.ActiveInHierarchy, "the interstitial before calm mode"));
            ads.closeButton.OnClick.Invoke();
            Report("Home to calm mode", Math.Max(toAd, Until(() => Loaded(SceneName.CALM_SCENE) && !Loaded(SceneName.MAIN_SCENE) && !overlay.IsLoadingShown, "calm mode")));
            Leave(SceneName.CALM_SCENE);
            Report("calm mode back to Home", Until(() => Loaded(SceneName.MAIN_SCENE) && !Loaded(SceneName.CALM_SCENE) && !engine.Scenes.IsLoading, "Home from calm mode"));
        }

        /// <summary>The pause menu's way home from a round or calm mode.</summary>
        void Leave(string scene)
        {
            var pause = Find<PauseMenu>(scene);
            pause.OnPause();
            Frame();
            pause.ButtonMainMenu();
        }

        /// <summary>The free game's tile, then Play in its popup, until the round is live and its overlay gone.</summary>
        double Round()
        {
            var tile = engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!.FindAll<GamePreviewButton>().First(b => b.gameType?.name == FreeGame);
            tile.ButtonSelectGame();
            var longest = Frame();
            var popup = Find<PlayGamePopup>(SceneName.MAIN_SCENE);
            longest = Math.Max(longest, Until(() => popup.IsOpen, "the play popup", 120));
            popup.ButtonNext();
            var overlay = Find<LoadingScreen>(SceneName.SCENE_INITIALIZER);
            return Math.Max(longest, Until(() => Loaded(SceneName.GAME_SCENE) && !Loaded(SceneName.MAIN_SCENE) && !overlay.IsLoadingShown, "the round"));
        }
    }
}
