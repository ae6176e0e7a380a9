namespace Kivo.App.ads;

/// <summary>The app's own ads: its games, calm mode and the blog, drawn in code.</summary>
public static class HouseAdArt
{
    public const string NeonBug = "game_neon_bug";
    public const string Bird = "game_bird";
    public const string Shoelace = "game_shoelace";
    public const string Mouse = "game_mouse";
    public const string Calm = "calm";
    public const string Blog = "blog";

    /// <summary>Every creative, in the order the network rotates them.</summary>
    public static IReadOnlyList<string> Creatives { get; } = [NeonBug, Calm, Bird, Blog, Shoelace, Mouse];
}
