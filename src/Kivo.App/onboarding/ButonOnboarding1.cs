using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>A need of the cat (<see cref="CatNeedsType"/>): a card with its picture and name.</summary>
public sealed class ButonOnboarding1 : ChoiceButton<CatNeedsType>
{
    static readonly RunEvent<CatNeedsType> ButtonSelectedEvent = new();

    public static event Action<CatNeedsType>? ButtonSelected { add => ButtonSelectedEvent.Add(value); remove => ButtonSelectedEvent.Remove(value); }

    private protected override RunEvent<CatNeedsType> Selected => ButtonSelectedEvent;
    private protected override (SKColor Background, SKColor Border) ActiveColors => Chosen;
    private protected override (SKColor Background, SKColor Border) InactiveColors => (KivoColors.VeryLightWhite, KivoColors.DarkGray);

    /// <summary>The card of a need, sized by its parent's layout.</summary>
    public static ButonOnboarding1 Create(Node parent, CatNeedsType value) =>
        ChoiceFaces.Card<ButonOnboarding1, CatNeedsType>(parent, value, ChoicePictures.For(value), OnboardingTexts.Label(value), null, ChoiceFaces.CardStyle.Large);
}
