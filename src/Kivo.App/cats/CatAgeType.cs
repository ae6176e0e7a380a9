namespace Kivo.App.cats;

/// <summary>A cat's age group; stored by name, never by number.</summary>
public enum CatAgeType
{
    Kitten = 0,
    Adult = 1,
    Senior = 2,
    /// <summary>No age chosen.</summary>
    Undefined = 3,
}
