using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>Lets a scene pretend to be on a tablet while it is being designed.</summary>
public sealed class SetDeviceTypeInEditor : Component
{
    public bool isTablet;

    protected override void OnCreated() => ScreenExtension.SetEditorDevice(isTablet);
}
