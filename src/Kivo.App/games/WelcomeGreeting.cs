using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// The carousel's welcome card: an owner who has just made their profile in the questionnaire is
/// greeted as new on that first Home; every other Home, theirs after a round included, welcomes back.
/// </summary>
public sealed class WelcomeGreeting : Component
{
    [Required] public Text title = null!;

    /// <summary>True when this Home greets a new owner.</summary>
    public bool IsNewOwner { get; private set; }

    protected override void OnCreated()
    {
        var run = AppRun.Of(Engine);
        IsNewOwner = run.WelcomeNewOwner;
        run.WelcomeNewOwner = false;
        LocalizedText.Bind(title, GameTypes.LocalizationTable, IsNewOwner ? HomeCarousel.NewOwnerTitleKey : HomeCarousel.ReturningTitleKey).Refresh();
    }
}
