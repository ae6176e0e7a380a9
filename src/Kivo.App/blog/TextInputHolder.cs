using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// A text field of a form with its character counter, its border and its error text: valid when
/// it holds at least <see cref="requiredCharacters"/> characters. Characters are counted as the
/// field counts them for its limit (as the reader sees them), so the counter never passes the limit.
/// </summary>
public class TextInputHolder : Component
{
    [Required] public InputField inputField = null!;
    [Required] public Text textCharacterCounter = null!;
    [Required] public Node textError = null!;

    /// <summary>A mark around the field that goes away as the user types; optional.</summary>
    public Graphic? imageBorder;
    public int requiredCharacters = 1;

    protected override void OnEnabled() => inputField.OnValueChanged.AddListener(OnValueChanged);

    protected override void OnDisabled() => inputField.OnValueChanged.RemoveListener(OnValueChanged);

    /// <summary>True when the text is long enough; otherwise the error text shows.</summary>
    public bool IsValid()
    {
        var text = GetInputText();
        if (text.Length > 0 && Length(text) >= requiredCharacters) return true;
        textError.SetActive(true);
        return false;
    }

    public string GetInputText() => inputField.Text;

    public void ResetValues()
    {
        inputField.SetTextWithoutNotify("");
        ShowCount(0);
        HideMarks();
    }

    void OnValueChanged(string text)
    {
        HideMarks();
        ShowCount(Length(text));
    }

    void HideMarks()
    {
        if (imageBorder != null) imageBorder.Node.SetActive(false);
        textError.SetActive(false);
    }

    void ShowCount(int length)
    {
        textCharacterCounter.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", length, inputField.CharacterLimit);
    }

    static int Length(string text) => TextEngine.CountGraphemes(text);
}
