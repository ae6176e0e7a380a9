using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// The seven fields of a cat (name, age, needs, personalities, activities, fun facts and the photo's
/// storage path) as each record of them holds them: one copy for each pair of records a cat moves
/// between, used wherever it moves. The working record has the picture instead of its path, and
/// enumerators where the others have their names.
/// </summary>
static class CatFields
{
    /// <summary>A cat for the cache file, with lists of its own.</summary>
    public static CatLocalData ToCache(CatProfile cat) => new()
    {
        catId = cat.Id,
        catName = cat.catName,
        age = cat.age,
        catNeedsType = cat.catNeedsType?.ToList(),
        personalities = cat.personalities?.ToList(),
        activities = cat.activities?.ToList(),
        funFacts = cat.funFacts,
        profilePhotoStoragePath = cat.profilePhotoStoragePath,
        order = cat.order,
    };

    /// <summary>A cat from the cache file, with lists of its own and its cached id; the cache keeps no creation time.</summary>
    public static CatProfile FromCache(CatLocalData data, CloudTimestamp createdAt)
    {
        var cat = new CatProfile
        {
            catName = data.catName,
            age = data.age,
            catNeedsType = data.catNeedsType?.ToList(),
            personalities = data.personalities?.ToList(),
            activities = data.activities?.ToList(),
            funFacts = data.funFacts,
            profilePhotoStoragePath = data.profilePhotoStoragePath,
            order = data.order,
            createdAt = createdAt,
        };
        cat.SetIdOverride(data.catId);
        return cat;
    }

    /// <summary>The older single profile's fields as a cat's; the caller gives it its order, time and document.</summary>
    public static CatProfile FromProfile(UserProfileData profile) => new()
    {
        catName = profile.catName,
        age = profile.age,
        catNeedsType = profile.catNeedsType,
        personalities = profile.personalities,
        activities = profile.activities,
        funFacts = profile.funFacts,
        profilePhotoStoragePath = profile.profilePhotoStoragePath,
    };

    /// <summary>The working record's answers into the cat, with the storage path of its photo.</summary>
    public static void CopyInto(OnboardingDataSO data, CatProfile cat, string? storagePath)
    {
        cat.catName = data.catName;
        cat.age = data.age.ToString();
        cat.catNeedsType = CatVocabulary.ToStringList(data.CatNeedsType);
        cat.personalities = CatVocabulary.ToStringList(data.CatPersonalityTypeList);
        cat.activities = CatVocabulary.ToStringList(data.FavoriteActivityTypeList);
        cat.funFacts = data.FunFacts;
        cat.profilePhotoStoragePath = storagePath;
    }

    /// <summary>The working record's answers for the profile file; the caller sets what it knows of the photo's path.</summary>
    public static UserProfileLocalData ToLocalProfile(OnboardingDataSO data) => new()
    {
        catName = data.catName ?? "",
        age = data.age.ToString(),
        catNeedsType = CatVocabulary.ToStringList(data.CatNeedsType),
        personalities = CatVocabulary.ToStringList(data.CatPersonalityTypeList),
        activities = CatVocabulary.ToStringList(data.FavoriteActivityTypeList),
        funFacts = data.FunFacts ?? "",
        profilePhotoStoragePath = "",
        pendingFirestoreSync = false,
    };

    /// <summary>The cat's answers into the working record; its picture is the caller's.</summary>
    public static void CopyInto(CatProfile cat, OnboardingDataSO target) =>
        Fill(target, cat.catName, cat.age, cat.catNeedsType, cat.personalities, cat.activities, cat.funFacts);

    /// <summary>The profile document's answers into the working record; its picture is the caller's.</summary>
    public static void CopyInto(UserProfileData profile, OnboardingDataSO target) =>
        Fill(target, profile.catName, profile.age, profile.catNeedsType, profile.personalities, profile.activities, profile.funFacts);

    /// <summary>The profile file's answers into the working record; its picture is the caller's.</summary>
    public static void CopyInto(UserProfileLocalData record, OnboardingDataSO target) =>
        Fill(target, record.catName, record.age, record.catNeedsType, record.personalities, record.activities, record.funFacts);

    /// <summary>The cat's seven fields as document fields, an empty text or list for a missing one.</summary>
    public static Dictionary<string, object?> ToDocument(CatProfile cat) => new()
    {
        ["catName"] = cat.catName ?? "",
        ["age"] = cat.age ?? "",
        ["catNeedsType"] = cat.catNeedsType ?? new List<string>(),
        ["personalities"] = cat.personalities ?? new List<string>(),
        ["activities"] = cat.activities ?? new List<string>(),
        ["funFacts"] = cat.funFacts ?? "",
        ["profilePhotoStoragePath"] = cat.profilePhotoStoragePath ?? "",
    };

    /// <summary>The profile file's answers as document fields; whether and which photo path goes with them is the caller's.</summary>
    public static Dictionary<string, object?> ToDocument(UserProfileLocalData record) => new()
    {
        ["catName"] = record.catName ?? "",
        ["age"] = record.age ?? "",
        ["catNeedsType"] = record.catNeedsType ?? new List<string>(),
        ["personalities"] = record.personalities ?? new List<string>(),
        ["activities"] = record.activities ?? new List<string>(),
        ["funFacts"] = record.funFacts ?? "",
    };

    // The working record keeps enumerators: names that match none are dropped, an unknown age is Undefined.
    static void Fill(OnboardingDataSO target, string? catName, string? age, List<string>? needs,
        List<string>? personalities, List<string>? activities, string? funFacts)
    {
        target.catName = catName;
        target.age = CatVocabulary.ParseEnum(age, CatAgeType.Undefined);
        target.CatNeedsType = CatVocabulary.ParseEnumList<CatNeedsType>(needs);
        target.CatPersonalityTypeList = CatVocabulary.ParseEnumList<CatPersonalityType>(personalities);
        target.FavoriteActivityTypeList = CatVocabulary.ParseEnumList<FavoriteActivityType>(activities);
        target.FunFacts = funFacts;
    }
}
