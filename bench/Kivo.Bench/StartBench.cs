using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kivo.App.content;

namespace Kivo.Bench;

/// <summary>
/// Start-up and memory of the real program, each run a fresh process: first the start to the first
/// frame (a headless run of one frame, start to exit, and the window's first drawn frame) beside a
/// .NET hello world started the same way in the same run, as a ratio that a busy machine changes
/// less than the times; then the peak resident memory of the shell and of a round (headless, and in
/// the window when there is a display), and the frames of the switch into a round (longest beside
/// median and p95). Then, in this process, what making one game's content costs. The program must
/// be built (dotnet build Zorvanta.sln -c Release). Arguments: [runs] (default 3), then `first` for the start
/// to the first frame alone.
/// </summary>
public static partial class StartBench
{
    public static void Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        var app = FindProgram();
        if (app is null)
        {
            Console.WriteLine("start: the program is not built (dotnet build Zorvanta.sln -c Release)");
            return;
        }
        Console.WriteLine($"start and memory, {runs} fresh processes each after a first start on the same data (median, with the range)");
        FirstFrames(app, Math.Max(runs, 5));
        if (args.Contains("first")) return;
        Case(app, runs, "headless shell", "--headless --seconds 3");
        Case(app, runs, "headless round, 5 characters", "--headless --scene Game --characters 5 --seconds 5");
        Case(app, runs, "headless round, 20 characters", "--headless --scene Game --characters 20 --seconds 5");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.WriteLine("  window runs skipped: no display (run under Xvfb, e.g. DISPLAY=:99)");
        else
        {
            Case(app, runs, "window shell", "--seconds 3");
            Case(app, runs, "window round, 5 characters", "--scene Game --characters 5 --seconds 5");
            Case(app, runs, "window round, 100 characters", "--scene Game --characters 100 --seconds 5");
            foreach (var characters in new[] { 5, 100 }) Switch(runs, characters);
        }
        Content();
    }

    /// <summary>
    /// Runs the program <paramref name="runs"/> times on one data directory, after a first run on it
    /// that is reported on its own: the first start makes what later starts find (the music's cache).
    /// </summary>
    static void Case(string app, int runs, string label, string arguments)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivo-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new Figures();
            first.Read(RunProgram(app, $"{arguments} --data-dir {folder}/data --cloud-dir {folder}/cloud"));
            var later = new Figures();
            for (var i = 0; i < runs; i++) later.Read(RunProgram(app, $"{arguments} --data-dir {folder}/data --cloud-dir {folder}/cloud"));
            Console.WriteLine($"  {label,-30} first start: {first.Format()}");
            Console.WriteLine($"  {"",-30} later starts: {later.Format()}");
            if (later.Frames != null) Console.WriteLine($"  {"",-30} last run's frames: {later.Frames}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The start to the first frame, against a hello world: the hello world and the headless one-frame
    /// run are timed from the process's start to its exit, the window by its own log line (its first
    /// frame drawn, from the process's start). The three take turns, so a machine's load falls on all alike.
    /// </summary>
    static void FirstFrames(string app, int runs)
    {
        var hello = FindProgram("bench/Kivo.Hello", "kivo-hello.dll");
        if (hello is null)
        {
            Console.WriteLine("  start to the first frame: the hello world is not built (dotnet build Zorvanta.sln -c Release)");
            return;
        }
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var folder = Path.Combine(Path.GetTempPath(), "kivo-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Args(string mode) => $"{mode} --data-dir {folder}/{(mode.Length > 0 ? "h" : "w")}data --cloud-dir {folder}/cloud";
            double Timed(string dll, string arguments)
            {
                var watch = Stopwatch.StartNew();
                RunProgram(dll, arguments);
                return watch.Elapsed.TotalMilliseconds;
            }
            double? WindowFirst()
            {
                var log = RunProgram(app, Args("") + " --frames 2");
                return FirstFrameLine().Match(log) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000 : null;
            }
            // The first starts make the cloud and the data; they are reported on their own.
            var firstHeadless = Timed(app, Args("--headless --frames 1"));
            var firstWindow = window ? WindowFirst() : null;
            var helloTimes = new Stats();
            var headless = new Stats();
            var windowed = new Stats();
            for (var i = 0; i < runs; i++)
            {
                helloTimes.Add(Timed(hello, ""));
                headless.Add(Timed(app, Args("--headless --frames 1")));
                if (window && WindowFirst() is { } ms) windowed.Add(ms);
            }
            var baseline = helloTimes.Median;
            string Ratio(double ms) => (ms / baseline).ToString("0.0", CultureInfo.InvariantCulture) + "x";
            Console.WriteLine($"  {"a .NET hello world",-30} start to exit {Range(helloTimes, "ms", "0")}");
            Console.WriteLine($"  {"headless, one frame",-30} first start {firstHeadless:0} ms ({Ratio(firstHeadless)}); later starts {Range(headless, "ms", "0")}, {Ratio(headless.Median)} the hello world");
            if (!window) Console.WriteLine("  window's first frame skipped: no display (run under Xvfb, e.g. DISPLAY=:99)");
            else if (windowed.Samples.Count > 0)
                Console.WriteLine($"  {"window, first frame drawn",-30} first start {firstWindow:0} ms ({(firstWindow is { } f ? Ratio(f) : "n/a")}); later starts {Range(windowed, "ms", "0")}, {Ratio(windowed.Median)} the hello world");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    sealed class Figures
    {
        readonly Stats peaks = new();
        readonly Stats firsts = new();
        readonly Stats switchLongest = new();

        public string? Frames { get; private set; }

        public void Read(string log)
        {
            if (PeakLine().Match(log) is { Success: true } peak) peaks.Add(double.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture));
            if (FirstFrameLine().Match(log) is { Success: true } first) firsts.Add(double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture) * 1000);
            if (SwitchLine().Match(log) is { Success: true } s) switchLongest.Add(double.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture));
            if (FramesLine().Match(log) is { Success: true } f) Frames = f.Groups[1].Value;
        }

        public string Format()
        {
            var line = $"peak {Range(peaks, "MB", "0")}";
            if (firsts.Samples.Count > 0) line += $", first frame {Range(firsts, "ms", "0")}";
            if (switchLongest.Samples.Count > 0) line += $", longest frame while scenes load {Range(switchLongest, "ms", "0.0")}";
            return line;
        }
    }

    /// <summary>
    /// The switch from a settled shell into a round, in a window, each time in a fresh process whose
    /// content is not made yet: the frames from the request until the round is live and 30 after.
    /// </summary>
    static void Switch(int runs, int characters)
    {
        var longest = new Stats();
        var load = new Stats();
        string? last = null;
        for (var i = 0; i < runs; i++)
        {
            var log = RunProgram(typeof(StartBench).Assembly.Location, $"switch {characters}", host: "dotnet");
            if (SwitchResult().Match(log) is not { Success: true } m)
            {
                Console.WriteLine("  switch run failed: " + log.Trim().Split('\n').LastOrDefault());
                return;
            }
            longest.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            load.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            last = m.Value;
        }
        Console.WriteLine($"  {$"switch into a {characters}-character round",-30} longest frame {Range(longest, "ms", "0.0")}   request to live round {Range(load, "ms", "0")}");
        Console.WriteLine($"  {"",-30} last run: {last}");
    }

    /// <summary>The child of <see cref="Switch"/>: a hidden window, the shell for a second, then a round.</summary>
    public static void SwitchChild(string[] args)
    {
        var characters = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 5;
        using var engine = new Kivo.Engine.Core.EngineContext(new Kivo.Engine.Core.EngineOptions { Seed = 4, Width = 540, Height = 960 });
        using var host = new Kivo.Desktop.DesktopHost(engine, new Kivo.Desktop.DesktopOptions { Title = "switch", Width = 540, Height = 960, Hidden = true, VSync = false, FrameRateCap = 0 });
        var assets = Kivo.App.scenes.AppScenes.Compose(engine, new Kivo.App.shell.run.AppSettings { SignInAnonymouslyAtStart = false });
        var shell = engine.Scenes.LoadImmediately(Kivo.App.shell.loading.SceneName.SCENE_INITIALIZER);
        shell.Find<Kivo.App.shell.startup.SplashScreenController>()?.Node.SetActive(false);
        var overlay = shell.Find<Kivo.App.shell.loading.LoadingScreen>()!;
        for (var i = 0; i < 90; i++) host.RunFrame();
        var managedShell = GC.GetTotalMemory(forceFullCollection: true);

        var data = assets.GameData;
        data.GameType = assets.Game(GameContent.NeonBug);
        data.CharacterNumber = characters;
        data.CharacterSpeed = 3;
        var frames = new Stats();
        var watch = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        assets.LoadingRequester.StartLoading(Kivo.App.shell.loading.LoadingAnimationType.Solid);
        assets.SceneLoadEvent.LoadScene(Kivo.App.shell.loading.SceneName.GAME_SCENE, Kivo.Engine.Core.LoadSceneMode.Additive, true);
        var overlayFrames = 0;
        double? live = null;
        for (var i = 0; i < 2000 && (live is null || frames.Samples.Count < overlayFrames + 30); i++)
        {
            frame.Restart();
            host.RunFrame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            if (overlay.IsLoadingShown) overlayFrames++;
            if (live is null && engine.Scenes.IsSceneLoaded(Kivo.App.shell.loading.SceneName.GAME_SCENE)) live = watch.Elapsed.TotalMilliseconds;
        }
        var managedRound = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"switch: managed memory {managedShell / 1048576.0:0.0} MB in the shell, {managedRound / 1048576.0:0.0} MB in the round"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"switch: longest {frames.Samples.Max():0.0} ms, live after {live ?? double.NaN:0} ms; {frames.Samples.Count} frames, median {frames.Median:0.0} ms, p95 {frames.P95:0.0} ms, the overlay up for {overlayFrames} of them"));
    }

    static string Range(Stats s, string unit, string format) =>
        s.Samples.Count == 0
            ? "n/a"
            : $"{s.Median.ToString(format, CultureInfo.InvariantCulture)} {unit} ({s.Samples.Min().ToString(format, CultureInfo.InvariantCulture)}-{s.Samples.Max().ToString(format, CultureInfo.InvariantCulture)})";

    static string RunProgram(string app, string arguments, string host = "dotnet")
    {
        var start = new ProcessStartInfo(host, $"\"{app}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120))) process.Kill(entireProcessTree: true);
        return output.Result + error.Result;
    }

    /// <summary>What one game's content costs to make in this process: time, and the memory that stays.</summary>
    static void Content()
    {
        var content = GameContent.Shared;
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var collectionsBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        var game = content.Game(GameContent.NeonBug, BackgroundArt.HeightFor(540, 960));
        var seconds = watch.Elapsed.TotalSeconds;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var after = GC.GetTotalMemory(forceFullCollection: true);
        var clips = game.Sounds.Append(game.Music).Append(game.CatchSound).Sum(c => c.SampleBytes);
        var pixels = game.Frames[0].Picture.Width * (long)game.Frames[0].Picture.Height * 4 + game.Background.Picture.Width * (long)game.Background.Picture.Height * 4;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  content of \"{game.Name}\" for a 540x960 window: made in {seconds:0.00} s, allocating {allocated / 1048576.0:0} MB ({collections} collections); managed memory kept {(after - before) / 1048576.0:0.0} MB, of which clips {clips / 1048576.0:0.0} MB (16-bit); pictures {pixels / 1048576.0:0.0} MB of pixels"));
    }

    static string? FindProgram(string project = "src/Zorvanta", string dll = "zorvanta.dll")
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, project, "bin", "Release", "net10.0", dll);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [GeneratedRegex(@"Memory: peak ([0-9.]+) MB")]
    private static partial Regex PeakLine();

    [GeneratedRegex(@"First frame drawn ([0-9.]+) s")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"scene switches \d+ frames, longest ([0-9.]+) ms")]
    private static partial Regex SwitchLine();

    [GeneratedRegex(@"switch: longest ([0-9.]+) ms, live after ([0-9.]+) ms.*")]
    private static partial Regex SwitchResult();

    [GeneratedRegex(@"Frames: (.*?) \(")]
    private static partial Regex FramesLine();
}
