/*
 * Pins down which document ids, field names and storage paths are accepted, and where the limits
 * lie. Limits are counted in UTF-8 bytes, so the tests use both one-byte and two-byte letters.
 * Refusals are checked through an app whose rules allow any signed-in user and through the
 * backend's Admin calls, which shows that the names themselves are refused and not the caller.
 * After a refusal the tests list or read the stored data to see that nothing was changed.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>The names the document and storage services take, whoever writes and whatever the rules allow.</summary>
public sealed class NameLimitTests
{
    /// <summary>
    /// Keys must be unique within one call, since ToDictionary throws on a duplicate.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>A bed whose app may do anything, so that only the services' own limits refuse.</summary>
    static (CloudBed Bed, CloudApp App) OpenBed()
    {
        // The bed keeps its own app, used here for its Backend, while the returned app runs on
        // another device with open rules. Signing in is needed because those rules still refuse a
        // null uid. The caller owns the bed and must dispose it.
        var bed = new ManualCloudBed();
        var app = bed.Open(bed.Options("open-device") with { Rules = new EverythingAllowed() });
        bed.SignInAnonymously(app);
        return (bed, app);
    }

    /// <summary>Cases by name, so that long and broken texts stay out of the test names.</summary>
    static readonly Dictionary<string, string> RefusedIds = new()
    {
        ["one dot"] = ".",
        ["two dots"] = "..",
        ["reserved"] = "__x__",
        ["four underscores"] = "____",
        ["reserved around more underscores"] = "__meta__data__",
        ["1,501 bytes"] = new string('a', 1_501),
        ["1,502 bytes in 751 characters"] = new string('é', 751),
        ["half a surrogate pair"] = "half\ud800",
    };

    /// <summary>
    /// Only the keys become test arguments; each test looks its text up again by that key.
    /// </summary>
    public static TheoryData<string> RefusedIdCases => new(RefusedIds.Keys);

    [Theory]
    [MemberData(nameof(RefusedIdCases))]
    public void A_document_or_collection_id_the_service_does_not_take_is_refused_as_an_invalid_argument(string why)
    {
        var id = RefusedIds[why];
        var (bed, app) = OpenBed();
        // A using declaration cannot take a tuple apart, so the bed is handed to one here to be
        // disposed when the test ends.
        using var _ = bed;

        // The first four throw while the reference is being built, before any read or write is
        // asked for, and the Admin write throws directly. That is why Assert.Throws is used and
        // not bed.Fails.
        foreach (var make in new Action[]
                 {
                     () => app.Firestore.Document("notes/" + id),
                     () => app.Firestore.Collection("notes").Document(id),
                     () => app.Firestore.Collection(id),
                     () => app.Firestore.Document("notes/n1").Collection(id),
                     () => bed.App.Backend.AdminSetDocument("notes/" + id, Map(("a", 1L))),
                 })
            Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(make).ErrorCode);
        Assert.Empty(bed.App.Backend.AdminListDocuments("notes"));
    }

    /// <summary>
    /// A reserved id has two underscores at each end that do not overlap, so it needs at least four
    /// characters: "___" is accepted where "____" is refused. Only one and two dots are refused,
    /// not three.
    /// </summary>
    [Theory]
    [InlineData("...")]
    [InlineData("__")]
    [InlineData("___")]
    [InlineData("__x")]
    [InlineData("x__")]
    [InlineData("_x_")]
    public void Ids_near_the_reserved_forms_are_ordinary_ids(string id)
    {
        var (bed, app) = OpenBed();
        using var _ = bed;

        bed.Await(app.Firestore.Collection("notes").Document(id).SetAsync(Map(("a", 1L))));

        Assert.NotNull(bed.App.Backend.AdminGetDocument("notes/" + id));
    }

    [Fact]
    public void An_id_of_exactly_1500_bytes_is_taken()
    {
        var (bed, app) = OpenBed();
        using var _ = bed;
        // é takes two bytes in UTF-8, so 750 of them make exactly 1,500 bytes. One more gives the
        // refused 1,502.
        var id = new string('é', 750);

        bed.Await(app.Firestore.Collection("notes").Document(id).SetAsync(Map(("a", 1L))));

        Assert.NotNull(bed.App.Backend.AdminGetDocument("notes/" + id));
    }

    /// <summary>
    /// The nested cases show that names are checked inside maps too, not just at the top level.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, object?>> RefusedFields = new()
    {
        ["an empty name"] = Map(("", 1L)),
        ["a reserved name"] = Map(("__x__", 1L)),
        ["a reserved nested name"] = Map(("meta", Map(("__hidden__", true)))),
        ["an empty nested name"] = Map(("meta", Map(("", true)))),
        ["a name over 1,500 bytes"] = Map((new string('f', 1_501), 1L)),
        ["a name of half a surrogate pair"] = Map(("\udc00", 1L)),
    };

    public static TheoryData<string> RefusedFieldCases => new(RefusedFields.Keys);

    [Theory]
    [MemberData(nameof(RefusedFieldCases))]
    public void A_field_name_the_service_does_not_take_fails_the_write_and_stores_nothing(string why)
    {
        var data = RefusedFields[why];
        var (bed, app) = OpenBed();
        using var _ = bed;
        var note = app.Firestore.Document("notes/n1");

        // Here the refusal arrives through the returned task, whereas the Admin write below throws
        // at once.
        var error = bed.Fails(note.SetAsync(data));

        // Assert.True is used for its message, so a failure tells which case broke.
        Assert.True(error.ErrorCode == CloudErrorCode.InvalidArgument, why);
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => bed.App.Backend.AdminSetDocument("notes/n2", data)).ErrorCode);
        Assert.Empty(bed.App.Backend.AdminListDocuments("notes"));
    }

    [Fact]
    public void An_update_that_names_a_reserved_field_is_refused_and_the_document_stays_as_it_was()
    {
        var (bed, app) = OpenBed();
        using var _ = bed;
        var note = app.Firestore.Document("notes/n1");
        // Single underscores at the ends are not reserved, so _private_ is stored.
        bed.Await(note.SetAsync(Map(("meta", Map(("pinned", false))), ("_private_", 1L))));

        // The dotted path is checked segment by segment: meta is fine, but __pinned__ is reserved.
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(note.UpdateAsync("meta.__pinned__", true)).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(note.UpdateAsync("__owner__", "me")).ErrorCode);

        var stored = bed.App.Backend.AdminGetDocument("notes/n1")!;
        // Ordinal order puts the underscore before lower-case letters. The absence of __owner__
        // shows that the refused update added no top-level field.
        Assert.Equal(new[] { "_private_", "meta" }, stored.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// "shared/" takes 7 bytes, so 1,018 letters make 1,025, one over the limit. The 10,000
    /// segments come to 20,008 bytes.
    /// </summary>
    static readonly Dictionary<string, string> RefusedObjectNames = new()
    {
        ["a line feed"] = "shared/a\nb.jpg",
        ["a carriage return"] = "shared/a\rb.jpg",
        ["a bell"] = "shared/\u0007.jpg",
        ["a delete"] = "shared/a\u007f.jpg",
        ["a C1 control"] = "shared/a\u0085b.jpg",
        ["half a surrogate pair"] = "shared/\ud83d.jpg",
        ["1,025 bytes"] = "shared/" + new string('a', 1_018),
        ["10,000 segments"] = "shared/" + string.Concat(Enumerable.Repeat("a/", 10_000)) + "x",
        ["a million characters"] = "shared/" + new string('a', 1_000_000),
    };

    public static TheoryData<string> RefusedObjectNameCases => new(RefusedObjectNames.Keys);

    [Theory]
    [MemberData(nameof(RefusedObjectNameCases))]
    public void A_storage_path_the_service_does_not_take_is_refused_and_nothing_is_stored(string why)
    {
        var path = RefusedObjectNames[why];
        var (bed, app) = OpenBed();
        using var _ = bed;

        var error = bed.Fails(app.Storage.PutBytesAsync(path, new byte[] { 1 }));

        Assert.True(error.ErrorCode == CloudErrorCode.InvalidArgument, why);
        // Reading is refused with InvalidArgument as well, so a bad path is not reported as a
        // missing object.
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(app.Storage.GetBytesAsync(path, 10)).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => bed.App.Backend.AdminPutObject(path, new byte[] { 1 })).ErrorCode);
        Assert.Empty(bed.App.Backend.AdminListObjects("shared"));
    }

    [Fact]
    public void A_storage_path_of_exactly_1024_bytes_is_taken_whatever_its_script()
    {
        var (bed, app) = OpenBed();
        using var _ = bed;
        // Both paths come to 1,024 bytes: 7 + 1,017 here, and 7 + 508 × 2 + 1 below, where the
        // closing "a" makes up the odd byte.
        var ascii = "shared/" + new string('a', 1_017);
        var accented = "shared/" + new string('é', 508) + "a";

        bed.Await(app.Storage.PutBytesAsync(ascii, new byte[] { 1 }));
        bed.Await(app.Storage.PutBytesAsync(accented, new byte[] { 2 }));

        Assert.Equal(new byte[] { 2 }, bed.Await(app.Storage.GetBytesAsync(accented, 10)));
        Assert.Equal(2, bed.App.Backend.AdminListObjects("shared").Count);
    }
}

/// <summary>Rules that allow everything to anyone signed in.</summary>
file sealed class EverythingAllowed : CloudRules
{
    /// <summary>
    /// The path is ignored and only a null uid is refused, so any other refusal in these tests
    /// comes from the service's limits.
    /// </summary>
    public override bool CanRead(string? uid, IReadOnlyList<string> document) => uid is not null;
    public override bool CanList(string? uid, IReadOnlyList<string> collection) => uid is not null;
    public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change) => uid is not null;
    public override bool CanReadObject(string? uid, IReadOnlyList<string> path) => uid is not null;
    public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => uid is not null;
}
