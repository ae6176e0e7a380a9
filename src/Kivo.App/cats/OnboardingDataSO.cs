using Kivo.Engine.Rendering;

namespace Kivo.App.cats;

/// <summary>
/// The working record of the active cat, filled by the questionnaire and the profile screens. It
/// starts with no age: an age the owner never chose is stored and shown as none, not as a kitten.
/// </summary>
public sealed class OnboardingDataSO
{
    public string? catName;
    public CatAgeType age = CatAgeType.Undefined;
    public List<CatNeedsType>? CatNeedsType;
    public List<CatPersonalityType>? CatPersonalityTypeList;
    public List<FavoriteActivityType>? FavoriteActivityTypeList;
    public Picture? profileTexture;
    public string? FunFacts;

    public void ClearData()
    {
        catName = null;
        age = CatAgeType.Undefined;
        CatNeedsType = null;
        CatPersonalityTypeList = null;
        FavoriteActivityTypeList = null;
        profileTexture = null;
        FunFacts = null;
    }

    /// <summary>Entry point for a text field's change event.</summary>
    public void UpdateFunFacts(string? text) => FunFacts = text;
}
