using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>A trait of the cat (<see cref="CatPersonalityType"/>): a small tile. As a preview it ignores clicks.</summary>
public sealed class ButonOnboarding6 : ChoiceButton<CatPersonalityType>
{
    static readonly RunEvent<CatPersonalityType> ButtonSelectedEvent = new();

    public static event Action<CatPersonalityType>? ButtonSelected { add => ButtonSelectedEvent.Add(value); remove => ButtonSelectedEvent.Remove(value); }

    public bool isPreviewButton;

    private protected override RunEvent<CatPersonalityType> Selected => ButtonSelectedEvent;
    private protected override bool RaisesOnClick => !isPreviewButton;
    private protected override (SKColor Background, SKColor Border) ActiveColors => Chosen;
    private protected override (SKColor Background, SKColor Border) InactiveColors => (KivoColors.VeryLightWhite, KivoColors.VeryLightWhite);

    /// <summary>The tile of a trait, sized by its parent's layout.</summary>
    public static ButonOnboarding6 Create(Node parent, CatPersonalityType value) =>
        ChoiceFaces.Card<ButonOnboarding6, CatPersonalityType>(parent, value, ChoicePictures.For(value), OnboardingTexts.Label(value), null, ChoiceFaces.CardStyle.Small);
}
