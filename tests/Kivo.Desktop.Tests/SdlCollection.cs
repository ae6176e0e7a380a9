namespace Kivo.Desktop.Tests;

/// <summary>
/// SDL is one per process (its hints, its subsystems, and a window's SDL_Quit that ends them all):
/// the classes that start it run one after another, beside every other test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SdlCollection
{
    public const string Name = "SDL";
}
