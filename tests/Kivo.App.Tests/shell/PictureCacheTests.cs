/*
 * Pins down how the picture cache decides when a picture is destroyed: by budget, by recent use
 * and by who still holds it. Adding or getting with hold set gives a handle that counts as a
 * holder until it is disposed, and a held picture outlives eviction, replacement, trimming and
 * clearing. The tests read IsAlive on the picture itself, because a picture can leave the cache's
 * index and still be alive in a holder's hands.
 */
using Kivo.App.shell.pictures;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.shell;

public sealed class PictureCacheTests
{
    // 10x10 RGBA pictures: 400 bytes each.
    const long One = 400;

    static Picture Tile() => Picture.Create(10, 10);

    [Fact]
    public void Past_its_budget_the_least_recently_used_picture_nobody_holds_is_destroyed()
    {
        // Room for exactly three tiles, 1,200 bytes, so the fourth one forces a single eviction.
        var cache = new PictureCache { BudgetBytes = 3 * One };
        var a = cache.Add("a", Tile(), hold: false).Picture;
        var b = cache.Add("b", Tile(), hold: false).Picture;
        var c = cache.Add("c", Tile(), hold: false).Picture;
        Assert.NotNull(cache.Get("a", hold: false)); // a is now more recent than b

        var d = cache.Add("d", Tile(), hold: false).Picture;

        // After the Get the order from oldest use to newest is b, c, a, d. The fourth tile brings
        // the total to 1,600 bytes, and dropping b alone returns it to the budget of 1,200.
        // Eviction by age of insertion would have taken a instead.
        Assert.Equal([true, false, true, true], new[] { a, b, c, d }.Select(p => p.IsAlive));
        Assert.False(cache.Contains("b"));
        Assert.Equal(3 * One, cache.UsedBytes);
    }

    [Fact]
    public void A_held_picture_is_never_taken_even_past_the_budget_and_goes_once_let_go()
    {
        // Room for one tile only, so the two holds already exceed it (800 of 400 bytes) before the
        // third arrives.
        var cache = new PictureCache { BudgetBytes = One };
        var held = cache.Add("held", Tile(), hold: true);
        var second = cache.Add("second", Tile(), hold: true);
        var third = cache.Add("third", Tile(), hold: false).Picture;

        // Both held stay although they alone exceed the budget; the unheld one goes at once.
        Assert.True(held.Picture.IsAlive && second.Picture.IsAlive);
        Assert.False(third.IsAlive);
        Assert.True(cache.IsHeld(held.Picture));

        // Letting go is the moment the over-budget picture is destroyed; no further Add is needed
        // to trigger it.
        held.Dispose();
        held.Dispose(); // a second let-go changes nothing
        Assert.False(held.Picture.IsAlive);
        Assert.True(second.Picture.IsAlive);
        // The double Dispose must not take a holder away from another entry, so the count for the
        // second key is still one.
        Assert.Equal(1, cache.HoldersOf("second"));
    }

    [Fact]
    public void A_picture_replaced_under_its_key_lives_on_while_held_and_is_destroyed_when_let_go()
    {
        var cache = new PictureCache();
        var small = cache.Add("cat", Tile(), hold: true);
        var large = cache.Add("cat", Picture.Create(20, 20), hold: false).Picture;

        Assert.True(small.Picture.IsAlive);
        Assert.Same(large, cache.Peek("cat"));
        // Only the replacement counts: 20 x 20 x 4 = 1,600 bytes, or four tiles. The small
        // picture, though alive, no longer adds its 400.
        Assert.Equal(4 * One, cache.UsedBytes);

        small.Dispose();
        Assert.False(small.Picture.IsAlive);
        Assert.True(large.IsAlive);
    }

    [Fact]
    public void Trimming_destroys_what_nobody_holds_and_the_held_when_let_go_unless_asked_for_again()
    {
        var cache = new PictureCache();
        var drained = 0;
        // Drained fires when the last picture marked by a trim is let go, not at the trim itself.
        cache.Drained += () => drained++;
        var loose = cache.Add("loose", Tile(), hold: false).Picture;
        var leaving = cache.Add("leaving", Tile(), hold: true);
        var last = cache.Add("last", Tile(), hold: true);
        var staying = cache.Add("staying", Tile(), hold: true);

        cache.Trim();
        Assert.False(loose.IsAlive);
        // The next screen asks for it before the old one lets go: it stays.
        using var again = cache.Get("staying", hold: true)!;
        leaving.Dispose();
        staying.Dispose();
        // The picture under "last" is still held, so the trim has not drained yet. Its Dispose
        // below completes it.
        Assert.Equal(0, drained);
        last.Dispose();
        Assert.Equal(1, drained);

        Assert.False(leaving.Picture.IsAlive);
        // The handle taken after the trim both keeps the picture alive and frees it from the trim,
        // so Drained did not wait for it.
        Assert.True(staying.Picture.IsAlive);
        Assert.Equal(["staying"], new[] { "loose", "leaving", "last", "staying" }.Where(cache.Contains));
    }

    [Fact]
    public void Clearing_destroys_the_unheld_now_and_the_held_when_let_go()
    {
        var cache = new PictureCache();
        var loose = cache.Add("loose", Tile(), hold: false).Picture;
        var held = cache.Add("held", Tile(), hold: true);

        cache.Clear();

        // Clearing empties the index and the byte count at once, even for the held picture, which
        // from here on depends on its handle alone.
        Assert.Equal((0, 0L), (cache.Count, cache.UsedBytes));
        Assert.False(loose.IsAlive);
        Assert.True(held.Picture.IsAlive);
        held.Dispose();
        Assert.False(held.Picture.IsAlive);
    }
}
