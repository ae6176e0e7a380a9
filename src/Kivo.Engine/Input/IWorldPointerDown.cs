namespace Kivo.Engine.Input;

/// <summary>Receives presses that begin on the hit shape of its node (or of a descendant without its own handler).</summary>
public interface IWorldPointerDown
{
    void OnWorldPointerDown(WorldPointerEvent e);
}
