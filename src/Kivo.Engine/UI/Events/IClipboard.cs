namespace Kivo.Engine.UI;

/// <summary>The text clipboard the input fields copy to and paste from.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
