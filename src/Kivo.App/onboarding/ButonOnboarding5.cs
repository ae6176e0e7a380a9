using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>
/// A favourite activity (<see cref="FavoriteActivityType"/>): a row with its picture, its name and
/// a checkmark. As a preview (on a profile) it shows the choice and ignores clicks.
/// </summary>
public sealed class ButonOnboarding5 : ChoiceButton<FavoriteActivityType>
{
    static readonly RunEvent<FavoriteActivityType> ButtonSelectedEvent = new();

    public static event Action<FavoriteActivityType>? ButtonSelected { add => ButtonSelectedEvent.Add(value); remove => ButtonSelectedEvent.Remove(value); }

    public Image? imageCheckmark;

    /// <summary>The tick inside the checkmark, shown while chosen.</summary>
    public Node? tick;

    public bool isPreviewButton;

    private protected override RunEvent<FavoriteActivityType> Selected => ButtonSelectedEvent;
    private protected override bool RaisesOnClick => !isPreviewButton;
    private protected override (SKColor Background, SKColor Border) ActiveColors => Chosen;
    private protected override (SKColor Background, SKColor Border) InactiveColors => (KivoColors.VeryLightWhite, KivoColors.VeryLightWhite);

    public override void Activate()
    {
        base.Activate();
        if (imageCheckmark != null)
        {
            imageCheckmark.BorderWidth = 0;
            imageCheckmark.Color = KivoColors.BrightBlue;
        }
        tick?.SetActive(true);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (imageCheckmark != null)
        {
            imageCheckmark.BorderWidth = 5;
            imageCheckmark.Color = KivoColors.PaleBlue;
        }
        tick?.SetActive(false);
    }

    /// <summary>The row of an activity, sized by its parent's layout.</summary>
    public static ButonOnboarding5 Create(Node parent, FavoriteActivityType value) => ChoiceFaces.Row(parent, value);
}
