using Kivo.Engine.Core;

namespace Kivo.App.blog;

/// <summary>A short note on the page that goes away by itself a few seconds after it shows.</summary>
public sealed class BlogToast : Component
{
    public float visibleSeconds = 3f;

    Coroutine? hide;

    protected override void OnEnabled()
    {
        StopRoutine(hide);
        hide = Invoke(() => Node.SetActive(false), visibleSeconds);
    }
}
