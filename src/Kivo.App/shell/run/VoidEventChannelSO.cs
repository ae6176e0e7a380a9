namespace Kivo.App.shell.run;

/// <summary>A channel without arguments; listeners add themselves to <see cref="OnEventRaised"/>.</summary>
public sealed class VoidEventChannelSO
{
    public Action? OnEventRaised;

    public void RaiseEvent() => OnEventRaised?.Invoke();
}
