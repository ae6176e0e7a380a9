using Kivo.Engine.Core;

namespace Kivo.App.shell.startup;

/// <summary>A line of the sign-in card that is shown while its notice holds.</summary>
public sealed class SignInNotice : Component
{
    [Required] public SignInNoticeSO? signInNoticeSO;
    [Required] public Node? line;

    protected override void OnEnabled()
    {
        signInNoticeSO!.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => signInNoticeSO!.Changed -= Refresh;

    void Refresh() => line!.SetActive(signInNoticeSO!.ProfileUnreachable);
}
