namespace Kivo.Engine.Input;

/// <summary>Receives the release of a pointer that pressed its object, wherever it is released.</summary>
public interface IWorldPointerUp
{
    void OnWorldPointerUp(WorldPointerEvent e);
}
