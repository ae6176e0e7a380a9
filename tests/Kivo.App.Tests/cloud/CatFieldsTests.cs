/*
 * Checks the CatFields conversions between the cat, its cache entry, the questionnaire answers,
 * the profile and the cloud document. Each conversion starts from the same sample cat, and a Show
 * overload turns the result into one text with fields parted by bars, so a dropped or swapped
 * field shows up as a text difference. Copies holds the conversions by name and the theory runs
 * them one at a time. Two further tests cover list ownership and missing or unknown values.
 */
using Kivo.App.cats;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

public sealed class CatFieldsTests
{
    const string PhotoPath = "users/u/cats/c1/profile-photo.jpg";
    /// <summary>
    /// Matches the field order of the Show methods: name, age, needs, personalities, activities,
    /// fun facts. Each list has two entries, so lost or reordered items are noticed too.
    /// </summary>
    const string Answers = "Miso|Senior|CalmRelax,MoreFun|Curious,Shy|Napping,Chasing|sleeps in the sink";
    /// <summary>
    /// For results that also carry the photo path. The answers and the profile file made from them
    /// have none, so they are compared with the shorter text.
    /// </summary>
    const string AllSeven = Answers + "|" + PhotoPath;

    static OnboardingDataSO Record() => new()
    {
        catName = "Miso",
        age = CatAgeType.Senior,
        CatNeedsType = new() { CatNeedsType.CalmRelax, CatNeedsType.MoreFun },
        CatPersonalityTypeList = new() { CatPersonalityType.Curious, CatPersonalityType.Shy },
        FavoriteActivityTypeList = new() { FavoriteActivityType.Napping, FavoriteActivityType.Chasing },
        FunFacts = "sleeps in the sink",
    };

    static CatProfile Cat()
    {
        var cat = new CatProfile
        {
            catName = "Miso", age = "Senior", catNeedsType = new() { "CalmRelax", "MoreFun" }, personalities = new() { "Curious", "Shy" },
            activities = new() { "Napping", "Chasing" }, funFacts = "sleeps in the sink", profilePhotoStoragePath = PhotoPath, order = 3,
        };
        cat.SetIdOverride("c1");
        return cat;
    }

    static UserProfileData Profile() => new()
    {
        catName = "Miso", age = "Senior", catNeedsType = new() { "CalmRelax", "MoreFun" }, personalities = new() { "Curious", "Shy" },
        activities = new() { "Napping", "Chasing" }, funFacts = "sleeps in the sink", profilePhotoStoragePath = PhotoPath,
    };

    /// <summary>
    /// Gives a copy that fills an existing object a new one to fill, so a skipped field cannot be
    /// hidden by an earlier value.
    /// </summary>
    static OnboardingDataSO Into(Action<OnboardingDataSO> copy)
    {
        var target = new OnboardingDataSO();
        copy(target);
        return target;
    }

    /// <summary>
    /// Keyed by text because attribute arguments must be constants. A conversion added here runs
    /// only when its name is also listed as InlineData below, and a name without an entry fails the
    /// lookup.
    /// </summary>
    static readonly Dictionary<string, (Func<string> Copy, string Expected)> Copies = new()
    {
        ["cat to cache and back"] = (() => Show(CatFields.FromCache(CatFields.ToCache(Cat()), default)), AllSeven),
        ["answers to cat"] = (() =>
        {
            // The answers hold no storage path, so the copy takes it as a separate argument.
            var cat = new CatProfile();
            CatFields.CopyInto(Record(), cat, PhotoPath);
            return Show(cat);
        }, AllSeven),
        ["cat to answers"] = (() => Show(Into(target => CatFields.CopyInto(Cat(), target))), Answers),
        ["profile document to cat"] = (() => Show(CatFields.FromProfile(Profile())), AllSeven),
        ["profile document to answers"] = (() => Show(Into(target => CatFields.CopyInto(Profile(), target))), Answers),
        ["answers to profile file and back"] = (() => Show(Into(target => CatFields.CopyInto(CatFields.ToLocalProfile(Record()), target))), Answers),
        ["cat to document"] = (() => Show(CatFields.ToDocument(Cat())), AllSeven),
        ["profile file to document"] = (() => Show(CatFields.ToDocument(CatFields.ToLocalProfile(Record()))), Answers),
    };

    [Theory]
    [InlineData("cat to cache and back")]
    [InlineData("answers to cat")]
    [InlineData("cat to answers")]
    [InlineData("profile document to cat")]
    [InlineData("profile document to answers")]
    [InlineData("answers to profile file and back")]
    [InlineData("cat to document")]
    [InlineData("profile file to document")]
    public void Every_copy_between_two_records_carries_all_of_a_cats_fields(string copy)
    {
        var (run, expected) = Copies[copy];

        Assert.Equal(expected, run());
    }

    [Fact]
    public void A_cat_and_its_cache_entry_share_no_lists_and_the_entry_keeps_its_id_and_order()
    {
        var cat = Cat();
        var cached = CatFields.ToCache(cat);
        // The creation time is supplied by the caller, while id and order come back from the cache
        // entry.
        var restored = CatFields.FromCache(cached, new CloudTimestamp(1000, 0));

        // Both lists are changed only after both copies exist. An addition to the cat must not
        // appear in the entry, nor one to the entry in the restored cat.
        cat.catNeedsType!.Add("HappyCat");
        cached.personalities!.Add("Lazy");

        Assert.Equal(("c1", 3, 1000L), (restored.Id, restored.order, restored.createdAt.Seconds));
        Assert.Equal(new[] { "CalmRelax", "MoreFun" }, cached.catNeedsType);
        Assert.Equal(new[] { "Curious", "Shy" }, restored.personalities);
    }

    [Fact]
    public void Missing_fields_become_empty_texts_and_lists_in_a_document_and_unknown_names_are_dropped_from_the_answers()
    {
        var sparse = new CatProfile { catName = "Tom", age = "ancient", personalities = new() { "Curious", "Grumpy" } };

        // A document keeps unknown texts such as "ancient" and "Grumpy" as they are, and the
        // missing fields leave their places between the bars empty.
        Assert.Equal("Tom|ancient||Curious,Grumpy|||", Show(CatFields.ToDocument(sparse)));
        // The answers use enums, so "ancient" turns into Undefined and "Grumpy" disappears while
        // Curious stays.
        Assert.Equal("Tom|Undefined||Curious||", Show(Into(target => CatFields.CopyInto(sparse, target))));
    }

    static string Show(CatProfile cat) => string.Join('|', cat.catName, cat.age, Join(cat.catNeedsType), Join(cat.personalities),
        Join(cat.activities), cat.funFacts, cat.profilePhotoStoragePath);

    static string Show(OnboardingDataSO answers) => string.Join('|', answers.catName, answers.age, Join(answers.CatNeedsType),
        Join(answers.CatPersonalityTypeList), Join(answers.FavoriteActivityTypeList), answers.FunFacts);

    static string Show(Dictionary<string, object?> fields)
    {
        var names = new[] { "catName", "age", "catNeedsType", "personalities", "activities", "funFacts", "profilePhotoStoragePath" };
        // Fails on a key outside the seven names, for example an added "order". A missing key
        // passes here and shortens the joined text instead, which the caller's comparison catches.
        Assert.Equal(names.Where(fields.ContainsKey).Order(), fields.Keys.Order());
        return string.Join('|', names.Where(fields.ContainsKey).Select(name => fields[name] is List<string> list ? Join(list) : fields[name]));
    }

    static string Join<T>(IEnumerable<T>? values) => values is null ? "" : string.Join(',', values);
}
