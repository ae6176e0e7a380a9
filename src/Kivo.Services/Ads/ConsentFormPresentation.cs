namespace Kivo.Services.Ads;

/// <summary>One showing of the consent form or the privacy options form; the presenter reports the user's answer here.</summary>
public sealed class ConsentFormPresentation
{
    readonly Action<ConsentChoice?> answered;

    internal ConsentFormPresentation(ConsentFormKind kind, ConsentChoice currentChoice, Action<ConsentChoice?> answered)
    {
        Kind = kind;
        CurrentChoice = currentChoice;
        this.answered = answered;
    }

    public ConsentFormKind Kind { get; }

    /// <summary>The choice in force when the form opened.</summary>
    public ConsentChoice CurrentChoice { get; }

    public bool IsAnswered { get; private set; }

    public void Accept() => Answer(ConsentChoice.Granted);

    public void Refuse() => Answer(ConsentChoice.Denied);

    /// <summary>Closes the form and leaves the choice as it was.</summary>
    public void Close() => Answer(null);

    void Answer(ConsentChoice? choice)
    {
        if (IsAnswered) return;
        IsAnswered = true;
        answered(choice);
    }
}
