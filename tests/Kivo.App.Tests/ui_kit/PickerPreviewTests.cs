/*
 * Checks how the picker loads, cancels and gives back tile previews. Each test writes flat PNGs
 * into a temporary folder, opens the picker the constructor built on that folder, and has
 * `bed.Host` run frames until the tiles reach a wanted state. Two tests replace `picker.loader`
 * before `Open`, to record or hold up decodes that `PhotoFile.Load` then carries out. Loaders run
 * beside the test, so the lists they fill are guarded by locks.
 */
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>
/// The picker's previews come from workers at about the tile's size: a huge photo never lies in
/// memory whole, a closed picker stops its decodes and keeps nothing they make, and tiles scrolled
/// far away give their previews back.
/// </summary>
public sealed class PickerPreviewTests : IDisposable
{
    readonly TempFolder folder = new("picker-previews");
    readonly UiBed bed = new();
    PicturePicker picker = null!;

    public PickerPreviewTests() => bed.Build(_ => picker = PicturePicker.Build("Test"));

    /// <summary>
    /// The bed goes first, so the folder outlives the picker that reads from it.
    /// </summary>
    public void Dispose()
    {
        bed.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Walks the entries afresh on each use and in their order, so an index into it is a position
    /// in the picker's list.
    /// </summary>
    IEnumerable<PhotoView> Views => picker.Entries.Select(e => e.Tile.Node.GetComponentInChildren<PhotoView>()!);

    [Fact]
    public void A_huge_png_tile_is_decoded_near_the_tile_size_never_whole()
    {
        FlatPng.Write(folder.File("huge.png"), 9000, 6000, 30, 200, 90);
        var loads = new List<PhotoLoad>();
        picker.loader = (path, size, token) =>
        {
            var load = PhotoFile.Load(path, size, token);
            lock (loads) loads.Add(load);
            return load;
        };
        picker.Open(folder.Path, _ => { });
        Assert.True(bed.Host.WaitUntil(() => Views.All(v => v.Picture is not null), 30), "the preview never showed");

        // `Assert.Single` also proves that the photo was decoded just once.
        var decoded = Assert.Single(loads).Decoded;
        Assert.InRange(decoded.Width, PicturePicker.ThumbnailSize, 2 * PicturePicker.ThumbnailSize);
        Assert.InRange(decoded.Height, 1, 2 * PicturePicker.ThumbnailSize);
        var preview = Views.Single().Picture!;
        // The 3:2 shape is kept: 256 * 6000 / 9000 = 170.67, rounded to 171.
        Assert.Equal((256, 171), (preview.Width, preview.Height));
        var pixel = preview.GetPixel(128, 85);
        Assert.Equal((30, 200, 90), (pixel.Red, pixel.Green, pixel.Blue));
    }

    [Fact]
    public void Closing_the_picker_cancels_its_decodes_and_frees_what_they_made_afterwards()
    {
        // The photos must outnumber `PicturePicker.ParallelDecodes`, or the counts below could not
        // show that the rest were held back.
        for (var i = 0; i < 6; i++) FlatPng.Write(folder.File($"cat-{i}.png"), 40, 30, 200, 10, 10);
        var started = new List<CancellationToken>();
        var made = new List<Picture>();
        using var gate = new ManualResetEventSlim();
        picker.loader = (path, size, token) =>
        {
            lock (started) started.Add(token);
            // A decode that does not look at its token: what it makes after the close must still go.
            gate.Wait(TimeSpan.FromSeconds(20), CancellationToken.None);
            var load = PhotoFile.Load(path, size, CancellationToken.None);
            lock (made) made.Add(load.Picture!);
            return load;
        };
        // The decodes block on the gate: frames must not wait for them.
        bed.Host.WaitForPendingWork = false;
        picker.Open(folder.Path, _ => { });
        int Started()
        {
            lock (started) return started.Count;
        }
        Assert.True(bed.Host.WaitUntil(() => Started() == PicturePicker.ParallelDecodes, 20), "the decodes did not start");
        // Extra frames give a surplus decode the chance to start before the counts are checked
        // again.
        bed.Host.RunFrames(5);
        Assert.Equal(PicturePicker.ParallelDecodes, picker.DecodesRunning);
        Assert.Equal(PicturePicker.ParallelDecodes, Started());

        picker.Cancel();
        // The tokens must be cancelled while the decodes still hang on the gate, so this comes
        // before `gate.Set()`.
        Assert.All(started, token => Assert.True(token.IsCancellationRequested));
        gate.Set();
        bool Gone()
        {
            // The count is checked first because `All` is true for an empty list, which would pass
            // before any decode had finished.
            lock (made) return made.Count == PicturePicker.ParallelDecodes && made.All(p => !p.IsAlive);
        }
        Assert.True(bed.Host.WaitUntil(Gone, 20), "what the decodes made after the close was kept");
        // An unchanged count shows that closing also dropped the photos still waiting for their
        // turn.
        Assert.Equal(PicturePicker.ParallelDecodes, Started());
    }

    [Fact]
    public void Tiles_scrolled_far_away_give_their_previews_back_and_get_them_again_on_return()
    {
        const int photos = 60;
        // Two digits keep name order equal to number order, and the blue value stays within a
        // byte: 4 * 59 = 236.
        for (var i = 0; i < photos; i++) FlatPng.Write(folder.File($"cat-{i:00}.png"), 64, 64, 10, 10, (byte)(4 * i));
        picker.Open(folder.Path, _ => { });
        bool Shown(int index) => Views.ElementAt(index).Picture is not null;
        Assert.True(bed.Host.WaitUntil(() => Enumerable.Range(0, 6).All(Shown), 20), "the first tiles never got their previews");
        bed.Host.RunFrames(20);
        var held = picker.PreviewsHeld;
        // At least the six tiles awaited above hold previews, and at most 30 of the 60.
        Assert.InRange(held, 6, photos / 2);
        Assert.False(Shown(photos - 1), "a tile ten views away got its preview");

        // Position 0 is the bottom of the list and 1 the top.
        picker.scroll!.VerticalNormalizedPosition = 0;
        Assert.True(bed.Host.WaitUntil(() => Shown(photos - 1), 20), "the last tile never got its preview");
        bed.Host.RunFrames(20);
        Assert.False(Shown(0), "the first tile kept its preview far above the view");
        Assert.True(Views.First().Node.Parent!.Find("Placeholder")!.ActiveSelf);
        Assert.InRange(picker.PreviewsHeld, 1, photos / 2);

        picker.scroll.VerticalNormalizedPosition = 1;
        Assert.True(bed.Host.WaitUntil(() => Shown(0), 20), "the first tile's preview did not come back");
    }
}
