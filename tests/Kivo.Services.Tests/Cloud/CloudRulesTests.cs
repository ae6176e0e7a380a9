/*
 * Checks that the cloud's back end decides user access by the CloudRules object passed in the
 * options. NotesRules is a stand-alone rule set that answers each question through Ask, which logs
 * it, and keeps the field changes of the latest write. The tests open an app with those rules,
 * sign in anonymously, send requests through the Firestore and Storage clients and then compare
 * the outcomes with what the rules recorded. The last test uses CloudRules.None to show that user
 * requests are refused while the Admin calls on the back end still work.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class CloudRulesTests
{
    /// <summary>
    /// Builds a field map from pairs; a repeated key throws, because ToDictionary does not accept
    /// duplicates.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// Rules of another app: anyone signed in may create and edit notes/{id}, but once a note exists
    /// only its "text" and its nested "meta.pinned" may change and it cannot be deleted; objects live
    /// under shared/ only. Every question asked is recorded.
    /// </summary>
    sealed class NotesRules : CloudRules
    {
        public List<string> Asked { get; } = new();
        /// <summary>
        /// Holds the changes of the latest write question only, as CanWrite replaces the list on
        /// each call.
        /// </summary>
        public List<FieldChange> LastChanges { get; private set; } = new();

        /// <summary>
        /// The list pattern matches exactly two segments, so notes/n1 can be read but a document
        /// nested below it cannot.
        /// </summary>
        public override bool CanRead(string? uid, IReadOnlyList<string> document) => Ask("read", document, uid is not null && document is ["notes", _]);

        public override bool CanList(string? uid, IReadOnlyList<string> collection) => Ask("list", collection, uid is not null && collection is ["notes"]);

        public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change)
        {
            // Taken before the decision so that a refused write leaves its changes here for a test
            // to inspect.
            LastChanges = change.ChangedFields().ToList();
            // A null After means a delete and is refused. A null Before means a create, which may
            // hold any fields; otherwise one changed field outside the two named ones, such as
            // "owner", refuses the whole write.
            var allowed = uid is not null && document is ["notes", _] && change.After is not null
                          && (change.Before is null || LastChanges.All(c => c.Field is "text" or "meta.pinned"));
            return Ask("write", document, allowed);
        }

        /// <summary>
        /// The ".." also matches zero segments, so the pattern demands only that the first segment
        /// is "shared".
        /// </summary>
        public override bool CanReadObject(string? uid, IReadOnlyList<string> path) => Ask("read object", path, uid is not null && path is ["shared", ..]);

        public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => Ask("write object", path, uid is not null && path is ["shared", ..]);

        /// <summary>
        /// Logs the question before returning the answer unchanged, so refusals show up in Asked as
        /// well, for example "write notes/n1".
        /// </summary>
        bool Ask(string what, IReadOnlyList<string> path, bool allowed)
        {
            Asked.Add(what + " " + string.Join('/', path));
            return allowed;
        }
    }

    [Fact]
    public void The_back_end_holds_users_to_the_rules_it_was_given_and_not_to_the_apps()
    {
        using var bed = new ManualCloudBed();
        var rules = new NotesRules();
        var app = bed.Open(bed.Options("notes-device") with { Rules = rules });
        var uid = bed.SignInAnonymously(app).UserId;
        var note = app.Firestore.Document("notes/n1");

        // The note does not exist yet, so this set counts as a create; the update after it changes
        // only meta.pinned.
        bed.Await(note.SetAsync(Map(("text", "hello"), ("meta", Map(("pinned", false))))));
        bed.Await(note.UpdateAsync("meta.pinned", true));
        Assert.Equal("hello", bed.Await(note.GetSnapshotAsync()).GetValue<string>("text"));
        Assert.Single(bed.Await(app.Firestore.Collection("notes").GetSnapshotAsync()).Documents);
        bed.Await(app.Storage.PutBytesAsync("shared/a.bin", new byte[] { 1, 2 }));
        Assert.Equal(new byte[] { 1, 2 }, bed.Await(app.Storage.GetBytesAsync("shared/a.bin", 10)));

        // All four requests start while the array is built; the loop then waits for each one and
        // expects a refusal.
        foreach (var refused in new Task[]
                 {
                     note.UpdateAsync("owner", "me"),
                     note.DeleteAsync(),
                     app.Firestore.Document($"users/{uid}").SetAsync(Map(("catName", "Tom"))),
                     app.Storage.PutBytesAsync($"users/{uid}/x.jpg", new byte[1]),
                 })
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(refused).ErrorCode);

        // The logged questions show that the refusals came from these rules and not from the app's
        // own handling of users/ paths.
        Assert.Contains("write users/" + uid, rules.Asked);
        Assert.Contains("write object users/" + uid + "/x.jpg", rules.Asked);
        Assert.Equal("hello", bed.Await(note.GetSnapshotAsync()).GetValue<string>("text"));
    }

    [Fact]
    public void A_write_reports_each_changed_field_by_its_dotted_path_with_both_values()
    {
        using var bed = new ManualCloudBed();
        var rules = new NotesRules();
        var app = bed.Open(bed.Options("notes-device") with { Rules = rules });
        bed.SignInAnonymously(app);
        var note = app.Firestore.Document("notes/n1");
        bed.Await(note.SetAsync(Map(("text", "a"), ("count", 1L), ("meta", Map(("pinned", false), ("color", "red"))))));

        // Against the stored note, text is equal and must not be reported, count and meta.pinned
        // change, meta.color disappears and tags is new. Changes to fields other than text and
        // meta.pinned make the rules refuse it.
        var rewrite = note.SetAsync(Map(("text", "a"), ("count", 2L), ("meta", Map(("pinned", true))), ("tags", new List<object?> { "x" })));

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(rewrite).ErrorCode);

        // Sorted before comparing, so the test does not depend on the order in which changes are
        // reported.
        Assert.Equal(new[] { "count: 1 -> 2", "meta.color: red -> none", "meta.pinned: False -> True", "tags: none -> [x]" },
            rules.LastChanges.Select(Describe).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Asks HadValue and HasValue rather than testing for null, so an absent field prints "none"
    /// and a stored null prints "null".
    /// </summary>
    static string Describe(FieldChange change) =>
        $"{change.Field}: {(change.HadValue ? Show(change.Before) : "none")} -> {(change.HasValue ? Show(change.After) : "none")}";

    static string Show(object? value) => value is List<object?> list ? "[" + string.Join(",", list) + "]" : value?.ToString() ?? "null";

    [Fact]
    public void Without_rules_no_user_may_do_anything_while_administrative_writes_still_pass()
    {
        using var bed = new ManualCloudBed();
        var closed = bed.Open(bed.Options("closed-device") with { Rules = CloudRules.None });
        var uid = bed.SignInAnonymously(closed).UserId;
        // Goes straight to the back end, which gives the refused read below an existing document
        // to be refused on.
        closed.Backend.AdminSetDocument($"users/{uid}", Map(("catName", "Tom")));

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(closed.Firestore.Document($"users/{uid}").GetSnapshotAsync()).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(closed.Storage.PutBytesAsync($"users/{uid}/x.jpg", new byte[1])).ErrorCode);
        Assert.Equal("Tom", closed.Backend.AdminGetDocument($"users/{uid}")!["catName"]);
    }
}
