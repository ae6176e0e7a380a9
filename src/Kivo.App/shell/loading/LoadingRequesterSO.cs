namespace Kivo.App.shell.loading;

/// <summary>The loading-overlay channel: any screen can cover the app while it waits.</summary>
public sealed class LoadingRequesterSO
{
    public event Action<LoadingAnimationType>? OnStartLoading;
    public event Action? OnStopLoading;
    public event Action? StartLoginLoading;
    public event Action? StopLoginLoading;

    public void StartLoading(LoadingAnimationType style) => OnStartLoading?.Invoke(style);
    public void StopLoading() => OnStopLoading?.Invoke();
    public void RiseStartLoginLoading() => StartLoginLoading?.Invoke();
    public void RiseStopLoginLoading() => StopLoginLoading?.Invoke();
}
