namespace Kivo.Engine.Input;

/// <summary>
/// Implemented by components that want presses landing on no hit shape and no screen widget.
/// Every enabled one on a live scene receives them.
/// </summary>
public interface IBackgroundPointerDown
{
    void OnBackgroundPointerDown(WorldPointerEvent e);
}
