using System.Globalization;
using Kivo.App.content;
using Kivo.Desktop;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Typography;

namespace Zorvanta;

public static class Program
{
    /// <summary>Frames per second of a headless run.</summary>
    const int HeadlessRate = 60;

    /// <summary>The window icon's size; window managers scale it down for title bars and task bars.</summary>
    const int IconPixels = 128;

    public static int Main(string[] args)
    {
        Kivo.Engine.Core.NativeHeap.MapLargeBlocks();
        // The app's first text needs ICU, the fonts and the shapers: they start on a worker while the
        // command line is read and the window opens. A cloud command (a first word without a dash) needs none of it.
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            _ = Task.Run(TextEngine.WarmUp);
            WarmUpCode();
        }
        return CommandLine.Run(args, Console.Out, Console.Error, RunApp);
    }

    /// <summary>
    /// The app's code the shell runs as it comes alive (its start-up, overlays, cloud wiring, sign-in and
    /// ads): compiled first, as the shell is built a few frames into the run, long before the rest is done.
    /// </summary>
    static readonly string[] ShellNamespaces =
    [
        "Kivo.App.shell.startup", "Kivo.App.shell.loading", "Kivo.App.shell.run", "Kivo.App.cloud.wiring", "Kivo.App.ads",
        "Kivo.App.cloud.auth", "Kivo.App.cloud.config", "Kivo.App.cloud.messaging",
    ];

    /// <summary>What the shell calls of the engine and the cloud as it comes alive: the scene and UI core, the ad service and the cloud's start.</summary>
    static readonly (System.Reflection.Assembly Assembly, string Namespace)[] ShellServices =
    [
        (typeof(EngineContext).Assembly, "Kivo.Engine.Core"), (typeof(EngineContext).Assembly, "Kivo.Engine.UI"),
        (typeof(Kivo.Services.Cloud.CloudApp).Assembly, "Kivo.Services.Ads"), (typeof(Kivo.Services.Cloud.CloudApp).Assembly, "Kivo.Services.Cloud"),
    ];

    /// <summary>
    /// Compiles the engine's, the app's and the cloud's code on a thread of its own while the splash and
    /// the shell show, so the first Home (a returning owner's) does not wait for the compiler method by method.
    /// </summary>
    public static void WarmUpCode() =>
        _ = Task.Factory.StartNew(() =>
            {
                var app = typeof(Kivo.App.scenes.AppScenes).Assembly;
                CodeWarmUp.Run(ShellNamespaces.SelectMany(ns => CodeWarmUp.InNamespace(app, ns)));
                CodeWarmUp.RehearseLayerRemoval();
                CodeWarmUp.Run(ShellServices.SelectMany(s => CodeWarmUp.InNamespace(s.Assembly, s.Namespace)));
                CodeWarmUp.Run(typeof(EngineContext).Assembly, app, typeof(Kivo.Services.Cloud.CloudApp).Assembly);
            },
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Runs the app as the options say; answers the exit code.</summary>
    static int RunApp(AppOptions options)
    {
        var error = TerminalText.Safe(Console.Error);
        if (AppWiring.Check(options) is { } problem)
        {
            error.WriteLine("zorvanta: " + problem);
            return CommandLine.UsageExitCode;
        }

        ScriptRunner? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptRunner.Load(scriptPath);
            }
            catch (Exception ex) when (ex is ScriptParseException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("zorvanta: script: " + ex.Message);
                return CommandLine.UsageExitCode;
            }
        }

        using (script)
        {
            using var instance = DataDirectoryLock.TryAcquire(options.DataDirectory, out var locked);
            if (instance is null)
            {
                error.WriteLine("zorvanta: " + locked);
                return 1;
            }
            var echo = TerminalText.Safe(Console.Out);
            return options.Headless ? RunHeadless(options, script, echo) : RunWindow(options, script, echo, instance);
        }
    }

    static int RunWindow(AppOptions options, ScriptRunner? script, TextWriter echo, DataDirectoryLock instance)
    {
        using var engine = new EngineContext(new EngineOptions
        {
            DataDirectory = options.DataDirectory,
            Width = options.Width,
            Height = options.Height,
            LogEcho = echo,
        });
        DesktopHost host;
        // Drawn on a worker while the window opens; the window shows it from its first frame on.
        var icon = Task.Run(() => CatLogo.Render(IconPixels));
        try
        {
            host = new DesktopHost(engine, new DesktopOptions
            {
                Title = "Zorvanta",
                AppId = "zorvanta",
                Width = options.Width,
                Height = options.Height,
                Seconds = options.Seconds,
                Frames = options.Frames,
            });
        }
        catch (DesktopHostException ex)
        {
            engine.Log.Error($"Cannot open a window: {ex.Message} (--headless runs without one)");
            return 1;
        }
        using (host)
        {
            using (var picture = icon.GetAwaiter().GetResult()) host.SetIcon(picture);
            // A second start on this data directory brings this window to the front instead.
            instance.OnRaiseRequested(() => engine.Sync.Post(_ => host.RaiseWindow(), null));
            using var cloud = AppWiring.Compose(engine, options);
            script?.Attach(engine, host.CaptureFrame);
            host.Run(() => script?.QuitRequested == true);
            LogMemory(engine.Log);
            return Outcome(engine.Log, script, WriteScreenshot(engine.Log, options.ScreenshotPath, host.CaptureScreenshot));
        }
    }

    static int RunHeadless(AppOptions options, ScriptRunner? script, TextWriter echo)
    {
        using var host = new HeadlessHost(seed: null, options.Width, options.Height, options.DataDirectory, 1f / HeadlessRate, echo);
        using var cloud = AppWiring.Compose(host.Engine, options);
        script?.Attach(host.Engine, host.Render);
        var limit = options.Frames ?? long.MaxValue;
        if (options.Seconds is { } seconds) limit = Math.Min(limit, (long)Math.Ceiling(seconds * HeadlessRate - 1e-6));
        var untilScriptEnds = options.Frames is null && options.Seconds is null;
        for (long frame = 0; frame < limit; frame++)
        {
            // The first frame (the splash's colour) needs nothing of the work under way, the cloud's
            // opening above all: it does not wait for it, every later frame does.
            host.WaitForPendingWork = frame > 0;
            host.RunFrame();
            if (script is { QuitRequested: true } || (untilScriptEnds && script is { IsFinished: true })) break;
        }
        LogMemory(host.Log);
        return Outcome(host.Log, script, WriteScreenshot(host.Log, options.ScreenshotPath, host.Screenshot));
    }

    /// <summary>The run's exit code: 1 when the script's checks failed or it stopped on an error, else the screenshot's.</summary>
    static int Outcome(Logger log, ScriptRunner? script, int screenshotCode)
    {
        if (script is null) return screenshotCode;
        if (script.PassedChecks + script.FailedChecks > 0)
            log.Info($"Script checks: {script.PassedChecks} passed, {script.FailedChecks} failed");
        return script.Failed ? 1 : screenshotCode;
    }

    /// <summary>The run's peak resident memory and the managed heap, for the benchmarks and anyone curious.</summary>
    static void LogMemory(Logger log)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var heap = GC.GetGCMemoryInfo();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Memory: peak {self.PeakWorkingSet64 / 1048576.0:0} MB resident, managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB ({heap.HeapSizeBytes / 1048576.0:0} MB at the last collection)"));
    }

    static int WriteScreenshot(Logger log, string? path, Action<string> capture)
    {
        if (path is null) return 0;
        try
        {
            capture(path);
            log.Info("Screenshot written to " + path);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot {path} failed: {ex.Message}");
            return 1;
        }
    }
}
