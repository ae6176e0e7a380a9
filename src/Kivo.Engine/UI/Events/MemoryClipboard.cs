namespace Kivo.Engine.UI;

/// <summary>A clipboard inside the process: the default where the host offers none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";

    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}
