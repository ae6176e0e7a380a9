using Kivo.Engine.Core;

namespace Kivo.App.cloud;

/// <summary>Starts the cloud once per run: the shell scene that holds it stays loaded for the whole run.</summary>
public sealed class FirebaseInit : Component
{
    public FirebaseInitSO? firebaseInitSO;

    protected override void OnCreated() => firebaseInitSO?.RiseEvent();
}
