namespace Kivo.App.cats;

/// <summary>Something the cat likes doing; stored by name.</summary>
public enum FavoriteActivityType
{
    Chasing = 0,
    Pouncing = 1,
    Exploring = 2,
    Relaxing = 3,
    Napping = 4,
    Watching = 5,
}
