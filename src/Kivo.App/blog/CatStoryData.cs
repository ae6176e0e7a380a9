using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>A cat-of-the-week request, a new document of "cat-of-the-week-requests"; it carries no user id.</summary>
[CloudData]
public sealed class CatStoryData
{
    [CloudProperty] public string petName { get; set; } = "";
    [CloudProperty] public string story { get; set; } = "";
    [CloudProperty] public string email { get; set; } = "";
    [CloudProperty] public List<string> photos { get; set; } = new();
    [CloudProperty] public CloudTimestamp createdAt { get; set; }
}
