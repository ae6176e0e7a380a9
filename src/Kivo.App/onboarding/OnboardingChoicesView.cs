using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using static Kivo.App.onboarding.OnboardingViewParts;

namespace Kivo.App.onboarding;

/// <summary>
/// The questionnaire's three screens of several answers, each a grid of choice cards under its
/// heading: what the cat needs (with the way to the login screen), its favourite activities and its
/// personality.
/// </summary>
public static class OnboardingChoicesView
{
    /// <summary>What the cat needs: two columns of cards, and a sign-in link for owners who have an account.</summary>
    public static Onboarding1 Needs(Node parent)
    {
        var screen = Screen<Onboarding1>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding1);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob1_title", "ob1_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node, ContentTop, ContentBottom + 120), 2, 3, 24);
        foreach (var need in Enum.GetValues<CatNeedsType>()) screen.buttons.Add(ButonOnboarding1.Create(grid.Node, need));
        var signIn = ScreenKit.TextButton(screen.Node, "ButtonSignIn", T, "ob1_signin", KivoColors.BrightBlue);
        ScreenKit.Bottom(signIn.LayoutRect, BottomButton + ScreenKit.ButtonHeight + 16, 120);
        signIn.OnClick.AddListener(screen.ButtonSignIn);
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    /// <summary>The cat's favourite activities: one column of rows.</summary>
    public static Onboarding5 Activities(Node parent)
    {
        var screen = Screen<Onboarding5>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding5);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob5_title", "ob5_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node), 1, 6, 20, maxCellHeight: 160);
        foreach (var activity in Enum.GetValues<FavoriteActivityType>()) screen.buttons.Add(ButonOnboarding5.Create(grid.Node, activity));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    /// <summary>The cat's personality: three columns of chips.</summary>
    public static Onboarding6 Personality(Node parent)
    {
        var screen = Screen<Onboarding6>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding6);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob6_title", "ob6_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node), 3, 4, 20);
        foreach (var trait in Enum.GetValues<CatPersonalityType>()) screen.buttons.Add(ButonOnboarding6.Create(grid.Node, trait));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }
}
