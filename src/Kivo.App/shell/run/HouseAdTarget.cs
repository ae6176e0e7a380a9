namespace Kivo.App.shell.run;

/// <summary>What one of the app's house ads advertises: a game (by its name), calm mode or the blog.</summary>
public readonly record struct HouseAdTarget(HouseAdKind Kind, string GameName = "")
{
    public static HouseAdTarget Game(string name) => new(HouseAdKind.Game, name);
    public static HouseAdTarget Calm { get; } = new(HouseAdKind.Calm);
    public static HouseAdTarget Blog { get; } = new(HouseAdKind.Blog);
}

public enum HouseAdKind
{
    Game = 0,
    Calm = 1,
    Blog = 2,
}
