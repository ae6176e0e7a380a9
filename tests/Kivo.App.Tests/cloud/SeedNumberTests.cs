/*
 * Seeds the backend from a JSON file, checks the runtime type each number arrives as, then commits
 * one batch that marks a reaction and increments a nested counter. The types are read before the
 * batch, so a failure there points at seeding and not at the increment.
 */
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>Seeded posts under the app's access rules.</summary>
public sealed class SeedNumberTests
{
    [Fact]
    public void Whole_numbers_of_a_seed_stay_whole_numbers_so_a_seeded_counter_can_move_by_one()
    {
        using var folder = new TempFolder("seed");
        File.WriteAllText(folder.File("p1.json"), """{"rating": 4.5, "reactions": {"likes": 5}, "order": [1, 2.5]}""");
        using var bed = new AppCloudBed(seed: folder.Path);
        var uid = bed.SignInAnonymously().UserId;

        var post = bed.App.Backend.AdminGetDocument("blogs/p1")!;
        // IsType is exact: a 5 that arrived as the double 5.0 fails here.
        Assert.Equal(5L, Assert.IsType<long>(((IReadOnlyDictionary<string, object?>)post["reactions"]!)["likes"]));
        Assert.Equal(4.5, Assert.IsType<double>(post["rating"]));
        Assert.Equal(new object?[] { 1L, 2.5 }, (IEnumerable<object?>)post["order"]!);

        var firestore = bed.App.Firestore;
        // The dotted key reaches into the reactions map, so the seeded 5 plus 1 reads back as the
        // long 6.
        bed.Await(firestore.StartBatch()
            .Set(firestore.Document($"blogs/p1/reactions/{uid}"), new Dictionary<string, object?> { ["isLiked"] = true }, Kivo.Services.Cloud.SetOptions.MergeAll)
            .Update(firestore.Document("blogs/p1"), new Dictionary<string, object?> { ["reactions.likes"] = Kivo.Services.Cloud.FieldValue.Increment(1L) })
            .CommitAsync());
        Assert.Equal(6L, ((IReadOnlyDictionary<string, object?>)bed.App.Backend.AdminGetDocument("blogs/p1")!["reactions"]!)["likes"]);
    }
}
