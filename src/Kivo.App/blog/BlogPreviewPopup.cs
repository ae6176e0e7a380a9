using Kivo.Engine.Core;

namespace Kivo.App.blog;

/// <summary>The post preview: a post's pictures, text and the three reactions of the signed-in user.</summary>
public sealed partial class BlogPreviewPopup : Component
{
    static readonly RunEvent<BlogReactionUpdate> DataUpdatedEvent = new();

    /// <summary>Raised after every reaction change with the post's id and counters; the cards listen.</summary>
    public static event Action<BlogReactionUpdate>? OnDataUpdated { add => DataUpdatedEvent.Add(value); remove => DataUpdatedEvent.Remove(value); }
}
