namespace Kivo.App.shell.startup;

/// <summary>
/// What the sign-in card tells beside its waiting note: the navigator sets it, the cards' notice
/// lines show it. One per run.
/// </summary>
public sealed class SignInNoticeSO
{
    /// <summary>True while the signed-in user's profile cannot be read and the navigator keeps trying.</summary>
    public bool ProfileUnreachable { get; private set; }

    public event Action? Changed;

    public void SetProfileUnreachable(bool unreachable)
    {
        if (ProfileUnreachable == unreachable) return;
        ProfileUnreachable = unreachable;
        Changed?.Invoke();
    }
}
