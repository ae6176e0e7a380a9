namespace Kivo.App.blog;

/// <summary>A post's counters after a reaction changed: the post's document id and its counters.</summary>
public sealed record BlogReactionUpdate(string BlogId, BlogReactionData Reactions);
