using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>One row of the language page: a press names its locale's code to the page, which highlights it. Needs a button on the same object.</summary>
public sealed class LanguageButton : Component
{
    static readonly RunEvent<string> LanguageSelectedEvent = new();

    public LanguageType languageType;

    /// <summary>The code of the locale the row stands for.</summary>
    public string localeCode = "";

    [Required] public Image imageBackground = null!;
    [Required] public Image imageStroke = null!;

    /// <summary>The row's locale in the localisation system's list; -1 while it matches none.</summary>
    public int localeIndex = -1;

    Button? button;

    /// <summary>Raised with the row's code when a row is pressed.</summary>
    public static event Action<string>? LanguageSelected { add => LanguageSelectedEvent.Add(value); remove => LanguageSelectedEvent.Remove(value); }

    public bool IsActive { get; private set; }

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        if (button is null) Log.Error("LanguageButton needs a button on " + Node.Name);
        else button.OnClick.AddListener(OnPressed);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnPressed);

    void OnPressed() => LanguageSelectedEvent.Invoke(localeCode);

    public void ActivateLanguage() => Paint(true, KivoColors.PaleBlue, KivoColors.BrightBlue);

    public void DeactivateLanguage() => Paint(false, KivoColors.VeryLightWhite, KivoColors.VeryLightWhite);

    void Paint(bool active, SkiaSharp.SKColor background, SkiaSharp.SKColor stroke)
    {
        IsActive = active;
        imageBackground.Color = background;
        imageStroke.Color = stroke;
    }
}
