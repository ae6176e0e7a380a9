/*
 * Loads one JSON post from a temporary seed folder and checks that whole numbers arrive as long
 * and fractions as double, so that an increment by a long takes the counter from 5 to 6.
 */
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class SeedNumberTests
{
    [Fact]
    public void Whole_numbers_of_a_seed_stay_whole_numbers_so_a_seeded_counter_can_move_by_one()
    {
        using var folder = new TempFolder("seed");
        File.WriteAllText(folder.File("p1.json"), """{"rating": 4.5, "reactions": {"likes": 5}, "order": [1, 2.5]}""");
        using var bed = new ManualCloudBed(seed: folder.Path);
        bed.SignInAnonymously();

        var post = bed.App.Backend.AdminGetDocument("blogs/p1")!;
        // IsType compares the boxed type exactly, so a 5 stored as the double 5.0 fails here.
        Assert.Equal(5L, Assert.IsType<long>(((IReadOnlyDictionary<string, object?>)post["reactions"]!)["likes"]));
        Assert.Equal(4.5, Assert.IsType<double>(post["rating"]));
        // Each list item is typed by itself: 1 stays a long beside 2.5.
        Assert.Equal(new object?[] { 1L, 2.5 }, (IEnumerable<object?>)post["order"]!);

        // No user writes a post under the plain rules; the administrator moves the counter.
        bed.App.Backend.AdminSetDocument("blogs/p1", new Dictionary<string, object?>
        {
            ["reactions"] = new Dictionary<string, object?> { ["likes"] = Kivo.Services.Cloud.FieldValue.Increment(1L) },
        }, merge: true);
        Assert.Equal(6L, ((IReadOnlyDictionary<string, object?>)bed.App.Backend.AdminGetDocument("blogs/p1")!["reactions"]!)["likes"]);
    }
}
