using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>The screen in the layout's reference frame (1920 units high) and the phone-or-tablet class.</summary>
public static class ScreenExtension
{
    public const float ReferenceHeight = 1920f;
    const float TabletMaxAspect = 2.0f;
    const float TabletMinDiagonalInches = 6.5f;

    // Per engine, so engines side by side (tests) do not pretend for each other.
    static readonly ConditionalWeakTable<EngineContext, StrongBox<bool>> TabletEditor = new();

    /// <summary>A scene pretends to be on a tablet while it is being designed.</summary>
    public static bool isTabletEditor
    {
        get => TabletEditor.TryGetValue(EngineContext.Current, out var box) && box.Value;
        set => TabletEditor.GetOrCreateValue(EngineContext.Current).Value = value;
    }

    public static void SetEditorDevice(bool isTablet) => isTabletEditor = isTablet;

    static ScreenInfo Screen => EngineContext.Current.Screen;

    public static float GetRelativeScreenWidth() => Screen.Width / (float)Screen.Height * ReferenceHeight;

    public static float GetAspect() => Screen.Width / (float)Screen.Height;

    public static float DeviceDiagonalSizeInInches() => DiagonalInches(Screen.Width, Screen.Height, Screen.Dpi);

    public static EnumDeviceType GetDeviceType() => Classify(Screen.Width, Screen.Height, Screen.Dpi);

    internal static float DiagonalInches(float width, float height, float dpi) =>
        MathF.Sqrt(MathF.Pow(width / dpi, 2) + MathF.Pow(height / dpi, 2));

    internal static EnumDeviceType Classify(float width, float height, float dpi)
    {
        var aspect = Math.Max(width, height) / Math.Min(width, height);
        return aspect < TabletMaxAspect && DiagonalInches(width, height, dpi) > TabletMinDiagonalInches
            ? EnumDeviceType.Tablet
            : EnumDeviceType.Phone;
    }
}
