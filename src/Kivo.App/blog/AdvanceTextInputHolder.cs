namespace Kivo.App.blog;

/// <summary>The same wrapper around the form's multi-line text field.</summary>
public sealed class AdvanceTextInputHolder : TextInputHolder
{
}
