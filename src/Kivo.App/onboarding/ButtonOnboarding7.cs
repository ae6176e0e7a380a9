using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>An age group (<see cref="CatAgeType"/>): a tile with its picture, its name and its years.</summary>
public sealed class ButtonOnboarding7 : ChoiceButton<CatAgeType>
{
    static readonly RunEvent<CatAgeType> ButtonSelectedEvent = new();

    public static event Action<CatAgeType>? ButtonSelected { add => ButtonSelectedEvent.Add(value); remove => ButtonSelectedEvent.Remove(value); }

    private protected override RunEvent<CatAgeType> Selected => ButtonSelectedEvent;
    private protected override (SKColor Background, SKColor Border) ActiveColors => Chosen;
    private protected override (SKColor Background, SKColor Border) InactiveColors => (KivoColors.VeryLightWhite, KivoColors.VeryLightWhite);

    /// <summary>The tile of an age group, sized by its parent's layout.</summary>
    public static ButtonOnboarding7 Create(Node parent, CatAgeType value) =>
        ChoiceFaces.Card<ButtonOnboarding7, CatAgeType>(parent, value, ChoicePictures.For(value), OnboardingTexts.Label(value), OnboardingTexts.AgeRange(value), ChoiceFaces.CardStyle.Small);
}
