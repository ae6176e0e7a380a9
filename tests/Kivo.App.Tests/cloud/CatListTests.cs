/*
 * Covers the rules of the in-memory cat list and the small helpers of CatProfilesService that need
 * no cloud. The list tests fill a CatProfilesSO with cats built by Cat, change it, and compare the
 * ids and the number of events raised. The other tests check the choice of the active cat, the
 * reading of enum names, the cleared record and the ids allowed in file names.
 */
using Kivo.App.cats;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

public sealed class CatListTests
{
    /// <summary>
    /// The id doubles as the name. Minutes become seconds, so minute 540 is stored as 32400 and
    /// sorts before minute 600.
    /// </summary>
    static CatProfile Cat(string id, int order = 0, int createdMinute = 0)
    {
        var cat = new CatProfile { catName = id, order = order, createdAt = new CloudTimestamp(createdMinute * 60, 0) };
        cat.SetIdOverride(id);
        return cat;
    }

    static string Ids(CatProfilesSO cats) => string.Join(" ", cats.Cats.Select(c => c.Id));

    [Fact]
    public void Cats_are_shown_by_order_then_creation_time_and_equal_keys_keep_their_given_order()
    {
        var cats = new CatProfilesSO();
        var changes = 0;
        cats.CatsChanged += () => changes++;

        // Order decides first, so early and late (0) precede c (1) and the twins (2). Creation
        // time then puts early before late, and the twins, equal in both, stay as given.
        cats.SetCats(new[] { Cat("c", 1), Cat("late", 0, 600), Cat("early", 0, 540), Cat("twinA", 2, 5), Cat("twinB", 2, 5) });
        Assert.Equal("early late c twinA twinB", Ids(cats));

        // Adding does not sort again: order -5 still lands at the end.
        cats.AddOrUpdate(Cat("new", order: -5));
        Assert.Equal("early late c twinA twinB new", Ids(cats));
        var replacement = Cat("late", 9);
        // A known id is replaced at its present index, here 1, even though its order of 9 would
        // sort it last.
        cats.AddOrUpdate(replacement);
        Assert.Same(replacement, cats.Cats[1]);

        cats.SetCats(null);
        Assert.Equal(0, cats.Count);
        // Two SetCats calls and two AddOrUpdate calls raise one event each, and clearing with null
        // counts as well.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void The_active_cat_falls_back_to_the_first_and_unchanged_ids_raise_nothing()
    {
        var cats = new CatProfilesSO();
        var activeChanges = 0;
        var listChanges = 0;
        cats.ActiveCatChanged += () => activeChanges++;
        cats.CatsChanged += () => listChanges++;
        Assert.Null(cats.ActiveCat);

        cats.SetCats(new[] { Cat("a"), Cat("b", 1) });
        cats.SetActive("b");
        cats.SetActive("b");
        Assert.Equal("b", cats.ActiveCat!.Id);
        Assert.Equal(1, activeChanges);

        cats.Remove("b");
        cats.Remove("unknown");
        // Removing the active cat leaves the stored id at "b". Only ActiveCat falls back to the
        // first cat, so the two can disagree.
        Assert.Equal("b", cats.ActiveCatId);
        Assert.Equal("a", cats.ActiveCat!.Id);
        // Ids are case-sensitive, so "A" matches no cat and ActiveCat stays a. The stored id did
        // change, which makes this the second active event, and null makes the third.
        cats.SetActive("A");
        Assert.Equal("a", cats.ActiveCat!.Id);
        cats.SetActive(null);
        Assert.Equal(3, activeChanges);
        Assert.Equal(2, listChanges);

        // A cat without an id is ignored and raises nothing.
        cats.AddOrUpdate(new CatProfile());
        Assert.Equal(2, listChanges);
    }

    [Theory]
    [InlineData(new string[0], "b", null)]
    [InlineData(new[] { "a", "b" }, "b", "b")]
    [InlineData(new[] { "a", "b" }, "gone", "a")]
    [InlineData(new[] { "a", "b" }, "", "a")]
    [InlineData(new[] { "a", "b" }, null, "a")]
    public void The_preferred_cat_is_active_only_when_it_is_listed(string[] ids, string? preferred, string? expected)
    {
        var cats = new CatProfilesSO();
        cats.SetCats(ids.Select((id, i) => Cat(id, i)));
        Assert.Equal(expected, new CatProfilesService().ResolveActiveId(cats, preferred));
    }

    /// <summary>
    /// "2" and " Adult" are the telling rows: Enum.TryParse alone would accept a number and trim
    /// the space, so ParseEnum has to be stricter.
    /// </summary>
    [Theory]
    [InlineData("Senior", CatAgeType.Senior)]
    [InlineData("kitten", CatAgeType.Undefined)]
    [InlineData("2", CatAgeType.Undefined)]
    [InlineData(" Adult", CatAgeType.Undefined)]
    [InlineData("", CatAgeType.Undefined)]
    [InlineData(null, CatAgeType.Undefined)]
    public void An_age_is_read_back_only_from_its_exact_name(string? text, CatAgeType expected) =>
        Assert.Equal(expected, CatProfilesService.ParseEnum(text, CatAgeType.Undefined));

    [Fact]
    public void Lists_keep_order_and_duplicates_and_drop_unknown_names()
    {
        Assert.Equal(new[] { CatPersonalityType.Playful, CatPersonalityType.Playful },
            CatProfilesService.ParseEnumList<CatPersonalityType>(new[] { "Playful", "Grumpy", "Playful" }));
        Assert.Empty(CatProfilesService.ParseEnumList<CatNeedsType>(null));
        Assert.Equal(new[] { "LoudAndChatty", "Calm", "Calm" },
            CatProfilesService.ToStringList(new[] { CatPersonalityType.LoudAndChatty, CatPersonalityType.Calm, CatPersonalityType.Calm }));
        Assert.Empty(CatProfilesService.ToStringList<FavoriteActivityType>(null));
    }

    [Fact]
    public void A_fresh_working_record_and_a_cleared_one_have_no_age_rather_than_kitten()
    {
        var record = CatCloudBed.Record("Miso");
        Assert.Equal(CatAgeType.Undefined, new OnboardingDataSO().age);
        record.ClearData();
        Assert.Equal((CatAgeType.Undefined, null, null, null), (record.age, record.catName, record.CatNeedsType, record.FunFacts));
    }

    [Theory]
    [InlineData("Ab3_x-9", true)]
    [InlineData("../prefs", false)]
    [InlineData("a/b", false)]
    [InlineData("cat*", false)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    public void Only_plain_ids_name_files(string id, bool usable)
    {
        using var host = new HeadlessHost();
        var service = new CatProfilesService();
        Assert.Equal(usable, CatProfilesService.IsSafeId(id));
        // The id becomes part of a file name, so an unusable one has to throw. Otherwise
        // "../prefs" could lead out of the photo folder.
        if (usable) Assert.EndsWith("cat_" + id + ".jpg", service.CatPhotoCachePath(id));
        else Assert.Throws<ArgumentException>(() => service.CatPhotoCachePath(id));
    }
}
