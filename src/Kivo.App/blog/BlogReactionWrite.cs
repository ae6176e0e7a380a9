using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// One reaction set or cleared in the cloud: a transaction that reads the post and the user's own
/// record, and when the record does not already say so, flips the flag and moves the post's
/// counter by one (never below zero) in the same commit, as the access rules ask. It answers what
/// the cloud holds afterwards, so another device's change is taken in rather than counted twice.
/// </summary>
public static class BlogReactionWrite
{
    /// <summary>The post's counters and the user's flags as the cloud holds them after the write.</summary>
    public sealed record Outcome(BlogReactionData Counters, BlogSavedUserReactions Flags);

    /// <summary>Sets the reaction of <paramref name="field"/> to <paramref name="on"/>; fails with the cloud's error.</summary>
    public static async Task<Outcome> SetAsync(DocumentReference post, DocumentReference record, string field, bool on)
    {
        Outcome? outcome = null;
        await post.Firestore.RunTransactionAsync(async transaction =>
        {
            var stored = await transaction.GetSnapshotAsync(post);
            var mine = await transaction.GetSnapshotAsync(record);
            if (!stored.Exists) throw new CloudException(CloudErrorCode.NotFound, "The post is no longer there: " + post.Path);
            var counters = stored.ConvertTo<BlogData>()?.reactions ?? new BlogReactionData();
            var flags = (mine.Exists ? mine.ConvertTo<BlogSavedUserReactions>() : null) ?? new BlogSavedUserReactions();
            flags.documentReference = record;
            if (flags[field] != on)
            {
                var from = stored.TryGetValue<long>(field, out var value) ? value : 0;
                var to = on ? (from < 0 ? 1 : from + 1) : (from <= 0 ? 0 : from - 1);
                flags[field] = on;
                transaction.Set(record, flags, SetOptions.MergeAll);
                transaction.Update(post, new Dictionary<string, object?> { [field] = to });
                counters[field] = (int)Math.Min(to, int.MaxValue);
            }
            outcome = new Outcome(counters, flags);
        });
        return outcome!;
    }
}
