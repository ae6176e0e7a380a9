using System.Text.Json;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// The device's small record of story submissions under way: for each, the id its request will
/// be filed under, the user, the storage path of every photo before its upload starts, and, once
/// the owner has pressed send, the request itself. A submission leaves the record when its request
/// is filed or its photos are deleted. At the next start the record is settled: a request that was
/// being filed is filed (a second filing of one that arrived is refused, which is as good), and the
/// photos of a submission that never got that far are deleted, so an app killed between uploads
/// leaves no photo behind without a request.
/// </summary>
public static class StoryUploads
{
    public const string FileName = "story_uploads.json";

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>One submission of the record.</summary>
    public sealed class Submission
    {
        public string Id { get; set; } = "";
        public string Uid { get; set; } = "";
        public List<string> Photos { get; set; } = new();
        public Request? Filing { get; set; }
    }

    /// <summary>The request of a submission whose owner pressed send, as it is filed.</summary>
    public sealed class Request
    {
        public string PetName { get; set; } = "";
        public string Story { get; set; } = "";
        public string Email { get; set; } = "";
        public List<string> Photos { get; set; } = new();
        public long CreatedAtSeconds { get; set; }
        public int CreatedAtNanoseconds { get; set; }

        public static Request Of(CatStoryData story) => new()
        {
            PetName = story.petName, Story = story.story, Email = story.email, Photos = story.photos.ToList(),
            CreatedAtSeconds = story.createdAt.Seconds, CreatedAtNanoseconds = story.createdAt.Nanoseconds,
        };

        public CatStoryData ToStory() => new()
        {
            petName = PetName, story = Story, email = Email, photos = Photos.ToList(),
            createdAt = new CloudTimestamp(CreatedAtSeconds, CreatedAtNanoseconds),
        };
    }

    static AppDataDirectory Files => EngineContext.Current.DataDirectory;

    /// <summary>The submissions in the record; none when there is no record or it cannot be read (said once in the log).</summary>
    public static IReadOnlyList<Submission> All => Load();

    public static void Begin(string id, string uid) => Change(list => list.Add(new Submission { Id = id, Uid = uid }));

    /// <summary>Records a photo's path before its upload starts, so an upload cut short is known too.</summary>
    public static void AddPhoto(string id, string path) => Change(list => Find(list, id)?.Photos.Add(path));

    /// <summary>Records the request that is about to be filed (nothing: it was not filed after all).</summary>
    public static void SetFiling(string id, CatStoryData? story) => Change(list =>
    {
        if (Find(list, id) is { } submission) submission.Filing = story is null ? null : Request.Of(story);
    });

    public static void Forget(string id) => Change(list => list.RemoveAll(s => s.Id == id));

    /// <summary>Deletes the submission's photos that its request does not name (all of them when it has none); true once they are gone.</summary>
    public static async Task<bool> DeletePhotosAsync(Submission submission, IReadOnlyCollection<string>? keep = null)
    {
        var gone = true;
        foreach (var path in submission.Photos.Distinct(StringComparer.Ordinal))
            if (keep?.Contains(path) != true && !await StorageClient.DeleteAsync(path)) gone = false;
        return gone;
    }

    /// <summary>
    /// Settles the submissions the signed-in user left in the record (those of another user wait
    /// for them): files the requests that were being filed and deletes the photos of the others.
    /// One that cannot be settled now (the cloud out of reach) stays for the next start.
    /// </summary>
    public static async Task SettleAsync(string uid)
    {
        foreach (var submission in Load().Where(s => s.Uid == uid).ToList())
        {
            bool settled;
            if (submission.Filing is { } request)
            {
                settled = await FileAgainAsync(submission.Id, request.ToStory());
                if (settled) await DeletePhotosAsync(submission, request.Photos);
            }
            else
            {
                settled = await DeletePhotosAsync(submission);
                if (settled) Log.Info($"[StoryUploads] Removed {submission.Photos.Count} photo(s) of a story that was never sent.");
            }
            if (settled) Forget(submission.Id);
        }
    }

    /// <summary>Files a request under its own id; true when it is in the cloud now, or already was.</summary>
    static async Task<bool> FileAgainAsync(string id, CatStoryData story)
    {
        try
        {
            await Endpoint.Firestore.Collection(Endpoint.CatStoryRequestsCollection).Document(id).SetAsync(story, SetOptions.MergeAll);
            Log.Info("[StoryUploads] Filed the story whose sending was cut short.");
            return true;
        }
        catch (CloudException ex) when (ex.ErrorCode == CloudErrorCode.PermissionDenied)
        {
            // Requests are written once: a refusal is the request that arrived before the app stopped.
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[StoryUploads] The story whose sending was cut short could not be filed yet: " + ex.Message);
            return false;
        }
    }

    static Submission? Find(List<Submission> list, string id) => list.FirstOrDefault(s => s.Id == id);

    static List<Submission> Load()
    {
        try
        {
            return Files.ReadAllText(FileName) is { } text ? JsonSerializer.Deserialize<List<Submission>>(text, Json) ?? new() : new();
        }
        catch (Exception ex)
        {
            Log.Warning("[StoryUploads] The record of story uploads could not be read: " + ex.Message);
            return new();
        }
    }

    static void Change(Action<List<Submission>> change)
    {
        var list = Load();
        change(list);
        try
        {
            if (list.Count == 0) Files.Delete(FileName);
            else Files.WriteAllTextAtomic(FileName, JsonSerializer.Serialize(list, Json));
        }
        catch (Exception ex)
        {
            Log.Warning("[StoryUploads] The record of story uploads could not be written: " + ex.Message);
        }
    }
}
