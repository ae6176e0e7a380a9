namespace Kivo.Engine.Input;

/// <summary>Receives the moves of a pointer that pressed its object, wherever the pointer is.</summary>
public interface IWorldDrag
{
    void OnWorldDrag(WorldPointerEvent e);
}
