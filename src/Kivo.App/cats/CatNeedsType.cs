namespace Kivo.App.cats;

/// <summary>What the owner wants the app to give the cat; stored by name.</summary>
public enum CatNeedsType
{
    MentalStimulation = 0,
    MoreFun = 1,
    StayActive = 2,
    CalmRelax = 3,
    InterestingSounds = 4,
    HappyCat = 5,
}
