namespace Kivo.App.cats;

/// <summary>The content of "user_profile.json": the profile as last saved on this device.</summary>
public sealed class UserProfileLocalData
{
    public string catName { get; set; } = "";
    public string age { get; set; } = "";
    public List<string> catNeedsType { get; set; } = new();
    public List<string> personalities { get; set; } = new();
    public List<string> activities { get; set; } = new();
    public string funFacts { get; set; } = "";

    /// <summary>The storage path of the uploaded profile photo as far as this device knows it; empty when none is known.</summary>
    public string profilePhotoStoragePath { get; set; } = "";

    /// <summary>True from the moment a save wrote the file until an upload of it has written the document.</summary>
    public bool pendingFirestoreSync { get; set; }
}
