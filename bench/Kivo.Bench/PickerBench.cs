using System.Diagnostics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The app's photo picker on a folder of one 8000x8000 and eight 9999x9999 PNGs (flat colours, so
/// written in moments), headless at 1080x1920 and drawn every frame: the picker opens, every tile
/// shows its preview, then the big one is picked into the cropper. Reports the longest frame of
/// each stage beside the open picker's idle frames (the machine's own pace), and the process's peak
/// resident memory (before the folder is opened, and at the end).
/// </summary>
public static class PickerBench
{
    const int Width = 1080, Height = 1920;

    public static void Run(string[] args)
    {
        using var folder = new TempFolder("picker-bench");
        var watch = Stopwatch.StartNew();
        var big = FlatPng.Write(folder.File("big.png"), 8000, 8000, 200, 120, 60);
        for (var i = 0; i < 8; i++) FlatPng.Write(folder.File($"huge-{i}.png"), 9999, 9999, (byte)(30 * i), 160, (byte)(240 - 25 * i));
        Console.WriteLine($"photo picker on one 8000x8000 and eight 9999x9999 PNGs ({Directory.GetFiles(folder.Path).Sum(f => new FileInfo(f).Length) / 1024} KB, written in {watch.ElapsedMilliseconds} ms), raster {Width}x{Height}");

        // As the program starts: the text engine and the code warm up on workers.
        _ = Task.Run(Kivo.Engine.Typography.TextEngine.WarmUp);
        Zorvanta.Program.WarmUpCode();
        using var host = new HeadlessHost(seed: 3, Width, Height) { WaitForPendingWork = false };
        PicturePicker picker = null!;
        ImageCropper cropper = null!;
        MessagePopup messages = null!;
        NativeGallery gallery = null!;
        Component owner = null!;
        host.Engine.Scenes.Register("Picker", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Screen");
            owner = canvas.Node.AddComponent<LayoutRect>();
            // The picker opens from a form, which has drawn its text before.
            UIFactory.CreateText(canvas.Node, "Title", "Your cat's photo", 48, SKColors.Black, new System.Numerics.Vector2(900, 80));
            UIFactory.CreateButton(canvas.Node, "Photo", "Change the photo", new System.Numerics.Vector2(600, 120));
            gallery = canvas.Node.AddComponent<NativeGallery>();
            picker = PicturePicker.Build("Bench");
            gallery.picker = picker;
            gallery.picturesDirectory = folder.Path;
            cropper = ImageCropper.Build("Bench");
            messages = MessagePopup.Build(canvas.Node, "Bench", "ok");
        });
        host.Engine.Scenes.LoadImmediately("Picker");
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var frame = new Stopwatch();
        var updates = new Dictionary<Stats, double>();
        void Frame(Stats into)
        {
            frame.Restart();
            host.RunFrame();
            var update = frame.Elapsed.TotalMilliseconds;
            updates[into] = Math.Max(updates.GetValueOrDefault(into), update);
            host.Engine.Renderer.Render(surface.Canvas, info.Width, info.Height);
            surface.Flush();
            into.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1); // the rest of a 60 Hz frame, which other threads use
        }
        for (var i = 0; i < 30; i++) Frame(new Stats());
        var before = PeakResidentMegabytes();

        var flow = new PhotoPickFlow(owner, "[Bench]", CropSettings.ProfileOval, 1024);
        var tools = new PhotoPickTools(gallery, cropper, messages, "Bench");
        Picture? taken = null;
        watch.Restart();
        flow.Start(tools, p => taken = p);
        while (!picker.IsOpen && watch.Elapsed.TotalSeconds < 30) Frame(new Stats());
        var tiles = new Stats();
        bool AllShown() => picker.Entries.Where(e => !e.IsFolder).All(e =>
            e.Tile.Node.GetComponentInChildren<PhotoView>()?.Picture is not null || e.Tile.Node.Find("Unreadable") is not null);
        while (!AllShown() && watch.Elapsed.TotalSeconds < 120) Frame(tiles);
        var tilesSeconds = watch.Elapsed.TotalSeconds;
        var unreadable = picker.UnreadablePaths.Count();
        var idle = new Stats();
        for (var i = 0; i < 60; i++) Frame(idle);

        watch.Restart();
        picker.Choose(big, isFolder: false);
        var picking = new Stats();
        while (!cropper.IsCropperOpen && watch.Elapsed.TotalSeconds < 60) Frame(picking);
        var pickSeconds = watch.Elapsed.TotalSeconds;
        var shown = cropper.Shown is { } s ? $"{s.Width}x{s.Height}" : "nothing";
        for (var i = 0; i < 30; i++) Frame(picking);
        if (cropper.buttonUse is { } use) use.OnClick.Invoke();
        for (var i = 0; i < 5; i++) Frame(picking);
        var after = PeakResidentMegabytes();

        Console.WriteLine($"  until every tile shows   longest frame {tiles.Samples.DefaultIfEmpty().Max(),8:F1} ms (update alone {updates.GetValueOrDefault(tiles),6:F1} ms)   {tiles.Format("ms")}   {tiles.Samples.Count} frames, {tilesSeconds:F2} s, {unreadable} unreadable");
        Console.WriteLine($"  the picker idle after    longest frame {idle.Samples.Max(),8:F1} ms (update alone {updates.GetValueOrDefault(idle),6:F1} ms)   {idle.Format("ms")}");
        Console.WriteLine($"  pick into the cropper    longest frame {picking.Samples.DefaultIfEmpty().Max(),8:F1} ms (update alone {updates.GetValueOrDefault(picking),6:F1} ms)   {picking.Format("ms")}   {pickSeconds:F2} s, cropper shows {shown}, cropped {(taken is null ? "nothing" : $"{taken.Width}x{taken.Height}")}");
        Console.WriteLine($"  peak resident memory     {before} MB before opening, {after} MB at the end");
    }

    /// <summary>The process's peak resident set (VmHWM), in megabytes; -1 where the system does not say.</summary>
    static long PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return -1;
    }
}
