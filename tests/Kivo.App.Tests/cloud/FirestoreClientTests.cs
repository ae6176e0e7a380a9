/*
 * Runs the FirestoreClient helpers and the Endpoint path builders against a cloud bed that each
 * test opens for itself. A test signs in, because the rules refuse one user another's documents,
 * then drives the client's task through bed.Await and compares the answer with the lines in
 * bed.Errors. The Admin calls on the backend get past those rules, so they plant documents and
 * show what is really stored. Failed writes answer false and failed single reads answer null, each
 * after one error line, whereas a rejected query fails its task.
 */
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

public sealed class FirestoreClientTests
{
    /// <summary>
    /// Compared whole, so a change to the client's log format or to the cloud's message breaks the
    /// tests that use it.
    /// </summary>
    const string PermissionDenied = "HandleFirestoreException: code: PermissionDenied, message: Missing or insufficient permissions.";

    [Fact]
    public void A_merge_write_keeps_the_fields_it_does_not_name()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        var profile = Endpoint.UserProfile(uid);

        Assert.True(bed.Await(FirestoreClient.SetDocumentTask(profile, new Dictionary<string, object> { ["catName"] = "Pepper", ["country"] = "NL" })));
        // Names only age, so catName and country survive only if the set merges; a replacing write
        // would lose both.
        Assert.True(bed.Await(FirestoreClient.SetDocumentTask(profile, new Dictionary<string, object> { ["age"] = 4 })));
        // The increment is applied to the stored value: 4 + 1 gives the 5 read back below.
        Assert.True(bed.Await(FirestoreClient.UpdateDocumentFieldTask(profile, "age", FieldValue.Increment(1))));

        var read = bed.Await(FirestoreClient.GetDocument<ProfileDoc>(profile));
        Assert.NotNull(read);
        Assert.Equal(("Pepper", 5, "NL"), (read!.catName, read.age, read.country));
        // The reference is not among the written fields; the read fills it in from the document it
        // loaded.
        Assert.Equal(profile, read.documentReference);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void Writes_and_reads_of_another_users_document_are_refused_logged_and_answered_as_failures()
    {
        using var bed = new AppCloudBed();
        bed.SignIn();
        var other = Endpoint.UserProfile("someone-else");
        // Planted past the rules, so that there is a value the refused writes could have changed.
        bed.App.Backend.AdminSetDocument(other.Path, new Dictionary<string, object?> { ["catName"] = "Miso" });

        Assert.False(bed.Await(FirestoreClient.SetDocumentTask(other, new Dictionary<string, object> { ["catName"] = "Stolen" })));
        Assert.False(bed.Await(FirestoreClient.UpdateDocumentTask(other, new Dictionary<string, object?> { ["catName"] = "Stolen" })));
        Assert.False(bed.Await(FirestoreClient.UpdateDocumentFieldTask(other, "catName", "Stolen")));
        Assert.Null(bed.Await(FirestoreClient.GetDocument<ProfileDoc>(other)));

        // Three writes and one read give four lines: every refusal is logged once, and none is
        // thrown to the caller.
        Assert.Equal(Enumerable.Repeat(PermissionDenied, 4), bed.Errors);
        Assert.Equal("Miso", bed.App.Backend.AdminGetDocument(other.Path)!["catName"]);
    }

    /// <summary>
    /// Each row holds a reason, a write and the start of the expected error line. The write is a
    /// function because it needs the bed and the user id, which exist only once the test runs; for
    /// the same reason "{uid}" is plain text here and is filled in by the test.
    /// </summary>
    public static TheoryData<string, Func<AppCloudBed, string, Task<bool>>, string> FailedWrites => new()
    {
        {
            "refused by the cloud",
            (bed, uid) =>
            {
                bed.App.Faults[CloudService.Firestore].Refuse = CloudErrorCode.ResourceExhausted;
                bed.App.Faults[CloudService.Firestore].Message = "Quota exceeded.";
                return FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), new Dictionary<string, object> { ["age"] = 1 });
            },
            "HandleFirestoreException: code: ResourceExhausted, message: Quota exceeded."
        },
        {
            "offline",
            (bed, uid) =>
            {
                // Only the fault is set; code and message come from the cloud itself, unlike the
                // refusal above, which supplies its own message.
                bed.App.Faults[CloudService.Firestore].Offline = true;
                return FirestoreClient.UpdateDocumentFieldTask(Endpoint.UserProfile(uid), "age", 2);
            },
            "HandleFirestoreException: code: Unavailable, message: The Firestore service is unavailable (offline)."
        },
        {
            "a cloud error inside another error",
            (_, uid) => FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), new BrokenDoc(new CloudException(CloudErrorCode.DataLoss, "Torn write."))),
            "HandleFirestoreException: code: DataLoss, message: Torn write."
        },
        {
            "not a cloud error",
            (_, uid) => FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), new BrokenDoc(new InvalidOperationException("No name yet."))),
            "[FirestoreClient] SetDocumentTask failed (users/{uid}): InvalidOperationException: No name yet."
        },
        {
            "an update of a document that does not exist",
            (_, uid) => FirestoreClient.UpdateDocumentTask(Endpoint.Cat(uid, "no-such-cat"), new Dictionary<string, object?> { ["name"] = "Tom" }),
            "HandleFirestoreException: code: NotFound, message: "
        },
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void A_failed_write_answers_false_after_one_error_line(string reason, Func<AppCloudBed, string, Task<bool>> write, string expected)
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();

        // The write is called only now, so a fault that a row sets cannot disturb the sign-in
        // above.
        Assert.False(bed.Await(write(bed, uid)), reason);

        var line = Assert.Single(bed.Errors);
        // Only the start is compared, as the NotFound row leaves the end of its message open.
        Assert.StartsWith(expected.Replace("{uid}", uid), line);
    }

    /// <summary>
    /// A slash would add path segments and an empty id would leave one blank, so either could point
    /// at a different place than the caller meant.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("/")]
    [InlineData("")]
    public void A_document_id_that_would_change_the_path_is_refused(string id)
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();

        // The exception comes from building the endpoint, before any client call is made, so
        // nothing is logged or sent.
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => Endpoint.Cat(uid, id)).ErrorCode);
        // An empty id is passed as the user id itself; otherwise the id is hung below the real
        // user, so "a/b" becomes "{uid}/cats/a/b" and must be refused for its slashes.
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => Endpoint.UserProfile(id == "" ? "" : uid + "/cats/" + id)).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidArgument, Assert.Throws<CloudException>(() => Endpoint.Blog(id)).ErrorCode);
    }

    [Fact]
    public void Endpoint_builds_every_path_of_the_app()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();

        Assert.Equal("users/" + uid, Endpoint.UserProfile(uid).Path);
        Assert.Equal("users/" + uid + "/cats", Endpoint.Cats(uid).Path);
        Assert.Equal("users/" + uid + "/cats/c1", Endpoint.Cat(uid, "c1").Path);
        Assert.Equal("users/" + uid + "/metadata/fcmToken", Endpoint.NotificationToken(uid).Path);
        Assert.Equal("blogs/p1/reactions/" + uid, Endpoint.BlogSavedReactions("p1").Path);
        // The id is generated, so only the parent can be compared with a fixed path; the next
        // assertion shows that two calls give two ids.
        Assert.Equal("users/" + uid + "/cats", Endpoint.NewCat(uid).Parent.Path);
        Assert.NotEqual(Endpoint.NewCat(uid).Id, Endpoint.NewCat(uid).Id);
        // The request documents are checked by their parent collection, pair by pair in the order
        // listed.
        Assert.Equal(
            new[] { "cat-of-the-week-requests", "contact-us-messages", "report-problem-messages", "feature-requests", "delete-account-request" },
            new[] { Endpoint.CatStoryRequest(), Endpoint.ContactUs(), Endpoint.ReportProblem(), Endpoint.FeatureRequest(), Endpoint.DeleteAccountRequest() }
                .Select(d => d.Parent.Path));

        // BlogSavedReactions takes no user id but reads the signed-in user, so without one it
        // throws instead of building a path.
        bed.App.Auth.SignOut();
        Assert.Equal(CloudErrorCode.NoSignedInUser, Assert.Throws<CloudException>(() => Endpoint.BlogSavedReactions("p1")).ErrorCode);
    }

    [Fact]
    public void A_missing_document_reads_as_nothing_without_a_log_and_an_unreadable_one_as_nothing_with_one()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();

        Assert.Null(bed.Await(FirestoreClient.GetDocument<ProfileDoc>(Endpoint.UserProfile(uid))));
        // A missing document is an ordinary answer: nothing above or below the Information level
        // may be logged for it.
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Level != LogLevel.Information);

        // A text where the model holds a number makes the conversion fail, although the read
        // itself is allowed.
        bed.App.Backend.AdminSetDocument("users/" + uid, new Dictionary<string, object?> { ["age"] = "old" });
        Assert.Null(bed.Await(FirestoreClient.GetDocument<ProfileDoc>(Endpoint.UserProfile(uid))));
        Assert.StartsWith("HandleFirestoreException: code: InvalidArgument, message: Failed to convert field 'age'", Assert.Single(bed.Errors));
    }

    [Fact]
    public void The_callback_reads_answer_the_model_or_nothing_and_whether_it_exists()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        bed.App.Backend.AdminSetDocument("users/" + uid + "/cats/c1", new Dictionary<string, object?> { ["catName"] = "Tom" });
        var answers = new List<string>();

        FirestoreClient.GetDocument<ProfileDoc>(Endpoint.Cat(uid, "c1"), doc => answers.Add("doc " + doc?.catName));
        FirestoreClient.GetDocument<ProfileDoc>(Endpoint.Cat(uid, "c2"), doc => answers.Add("doc " + (doc is null ? "none" : doc.catName)));
        FirestoreClient.GetDocumentExists(Endpoint.Cat(uid, "c1"), exists => answers.Add("exists " + exists));
        // A refused check does not call back with false; it only logs. That is why three answers
        // are expected from four calls.
        FirestoreClient.GetDocumentExists(Endpoint.UserProfile("someone-else"), exists => answers.Add("other " + exists));
        Assert.True(bed.Host.WaitUntil(() => answers.Count == 3 && bed.Errors.Count == 1));
        // The extra frames give a late fourth callback time to show up before the list is
        // compared.
        bed.Host.RunFrames(3);

        Assert.Equal(new[] { "doc Tom", "doc none", "exists True" }, answers);
        Assert.Equal(PermissionDenied, Assert.Single(bed.Errors));
    }

    [Fact]
    public void A_query_returns_the_documents_that_convert_and_logs_the_one_that_does_not()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        // The cast on the first age makes the array's element type (string, object), so that
        // numbers and a text fit side by side. Only "b" cannot be converted.
        foreach (var (id, age) in new[] { ("a", (object)1), ("b", "two"), ("c", 3) })
            bed.App.Backend.AdminSetDocument($"users/{uid}/cats/{id}", new Dictionary<string, object?> { ["catName"] = id, ["age"] = age });

        // Ordering by catName, which equals the id here, puts the bad document between the good
        // ones, so "c" shows that reading goes on after a failure.
        var cats = bed.Await(FirestoreClient.GetDocumentsFromQuery<ProfileDoc>(Endpoint.Cats(uid).OrderBy("catName")));

        Assert.Equal(new[] { "a", "c" }, cats.Select(c => c.catName));
        Assert.Equal(new[] { Endpoint.Cat(uid, "a"), Endpoint.Cat(uid, "c") }, cats.Select(c => c.documentReference));
        Assert.StartsWith("HandleFirestoreException: code: InvalidArgument, message: Failed to convert field 'age' of document 'users/" + uid + "/cats/b'",
            Assert.Single(bed.Errors));
    }

    [Fact]
    public void A_query_the_cloud_rejects_fails_its_task_after_the_log()
    {
        using var bed = new AppCloudBed();
        bed.SignIn();

        var task = FirestoreClient.GetDocumentsFromQuery<ProfileDoc>(Endpoint.Cats("someone-else"));

        // An empty list would look like a user without cats, so here the caller gets the exception
        // as well as the log line.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(task).ErrorCode);
        Assert.Equal(PermissionDenied, Assert.Single(bed.Errors));
    }

    [Fact]
    public void The_blog_query_filters_by_tag_unless_the_tag_is_exactly_ALL_and_puts_the_newest_first()
    {
        // The posts come from the seed folder; the titles expected below depend on its contents.
        using var bed = new AppCloudBed(seed: Kivo.Testing.RepositoryFiles.Path("tests", "Kivo.Services.Tests", "fixtures", "seed"));
        bed.SignIn();

        // Takes up to 10 posts in query order, so the comparisons below check the sorting as well
        // as the filter.
        string[] Titles(string tag) => bed.Await(FirestoreClient.GetDocumentsFromQuery<PostDoc>(Endpoint.Blogs(10, tag))).Select(p => p.title["en"]).ToArray();

        Assert.Equal(new[] { "Meet Pepper", "Brushing a shy cat" }, Titles("ALL"));
        Assert.Equal(new[] { "Brushing a shy cat" }, Titles("CAT_CARE"));
        // The comparison is case-sensitive: "all" is looked up as an ordinary tag, which no seeded
        // post carries.
        Assert.Empty(Titles("all"));
        // The limit applies after sorting, so one post means the newest one.
        Assert.Equal(new[] { "Meet Pepper" }, bed.Await(FirestoreClient.GetDocumentsFromQuery<PostDoc>(Endpoint.Blogs(1, "ALL"))).Select(p => p.title["en"]));
    }
}
