using Kivo.App.shell.pictures;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;

namespace Kivo.App.cloud.wiring;

/// <summary>Starts the cloud once per run: the shell scene that holds it stays loaded for the whole run.</summary>
public sealed class FirebaseInit : Component
{
    public FirebaseInitSO? firebaseInitSO;

    /// <summary>The loader whose downloaded pictures <see cref="ClearCache"/> forgets.</summary>
    public ImageLoaderSO? imageLoaderSO;

    // The check's first call compiles and starts much of the cloud: it waits for a frame after the
    // one the shell comes alive in. Its answer comes on a later frame anyway.
    protected override void OnCreated() => StartupTurn.Later(this, () => firebaseInitSO?.RiseEvent());

    /// <summary>
    /// A development action: forgets the content downloaded so far this run (the pictures kept by
    /// the image loader), so the next request fetches it afresh. Nothing in the app calls it.
    /// </summary>
    public void ClearCache()
    {
        imageLoaderSO?.ClearCache();
        Log.Info("FirebaseInit: the cache of downloaded content was cleared.");
    }
}
