using Kivo.App.shell.run;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.data;

/// <summary>
/// Every cloud document path and query of the app. Ids are single path segments: an empty id, or
/// one with a "/" that would reach another document, is refused with
/// <see cref="CloudErrorCode.InvalidArgument"/>.
/// </summary>
public static class Endpoint
{
    public const string UsersCollection = "users";
    public const string CatsCollection = "cats";
    public const string MetadataCollection = "metadata";
    public const string NotificationTokenDocument = "fcmToken";
    public const string BlogsCollection = "blogs";
    public const string ReactionsCollection = "reactions";
    public const string CatStoryRequestsCollection = "cat-of-the-week-requests";
    public const string ContactUsCollection = "contact-us-messages";
    public const string ReportProblemCollection = "report-problem-messages";
    public const string FeatureRequestsCollection = "feature-requests";
    public const string DeleteAccountRequestCollection = "delete-account-request";

    /// <summary>The tag name that lists every post.</summary>
    public const string AllTags = "ALL";

    public static CloudFirestore Firestore => AppRun.Current.ConnectedCloud.Firestore;
    public static CloudAuth Auth => AppRun.Current.ConnectedCloud.Auth;

    /// <summary>users/{userId}</summary>
    public static DocumentReference UserProfile(string userId) => Firestore.Collection(UsersCollection).Document(userId);

    /// <summary>users/{userId}/cats</summary>
    public static CollectionReference Cats(string userId) => UserProfile(userId).Collection(CatsCollection);

    /// <summary>users/{userId}/cats/{catId}</summary>
    public static DocumentReference Cat(string userId, string catId) => Cats(userId).Document(catId);

    /// <summary>A new cat document with a generated id; nothing is written until the caller writes it.</summary>
    public static DocumentReference NewCat(string userId) => Cats(userId).Document();

    /// <summary>users/{userId}/metadata/fcmToken: the push registration token.</summary>
    public static DocumentReference NotificationToken(string userId) =>
        UserProfile(userId).Collection(MetadataCollection).Document(NotificationTokenDocument);

    /// <summary>blogs/{blogId}</summary>
    public static DocumentReference Blog(string blogId) => Firestore.Collection(BlogsCollection).Document(blogId);

    /// <summary>
    /// The newest posts first, at most <paramref name="numberOfBlogs"/>, of one tag unless the tag is
    /// exactly <see cref="AllTags"/>. Later pages add their own start-after cursor.
    /// </summary>
    public static Query Blogs(int numberOfBlogs, string tagName)
    {
        Query query = Firestore.Collection(BlogsCollection);
        if (!string.Equals(tagName, AllTags, StringComparison.Ordinal)) query = query.WhereArrayContains("tags", tagName);
        return query.OrderByDescending("dateCreated").Limit(numberOfBlogs);
    }

    /// <summary>blogs/{blogId}/reactions/{uid} of the signed-in user; fails when nobody is signed in.</summary>
    public static DocumentReference BlogSavedReactions(string blogId)
    {
        var uid = Auth.CurrentUser?.UserId ?? throw new CloudException(CloudErrorCode.NoSignedInUser, "Nobody is signed in.");
        return Blog(blogId).Collection(ReactionsCollection).Document(uid);
    }

    public static DocumentReference CatStoryRequest() => Firestore.Collection(CatStoryRequestsCollection).Document();
    public static DocumentReference ContactUs() => Firestore.Collection(ContactUsCollection).Document();
    public static DocumentReference ReportProblem() => Firestore.Collection(ReportProblemCollection).Document();
    public static DocumentReference FeatureRequest() => Firestore.Collection(FeatureRequestsCollection).Document();
    public static DocumentReference DeleteAccountRequest() => Firestore.Collection(DeleteAccountRequestCollection).Document();

    /// <summary>A deletion request under an id the device chose, so that filing it again cannot make a second one.</summary>
    public static DocumentReference DeleteAccountRequest(string requestId) => Firestore.Collection(DeleteAccountRequestCollection).Document(requestId);
}
