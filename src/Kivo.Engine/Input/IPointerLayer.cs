namespace Kivo.Engine.Input;

/// <summary>
/// A receiver of pointer events (the UI's event system, the world, the background).
/// Layers are asked front-most first; the one that takes a press captures that pointer.
/// </summary>
public interface IPointerLayer
{
    /// <summary>Higher orders are asked first.</summary>
    int PointerOrder { get; }

    /// <summary>Offered a press; true takes it and captures the pointer until its release.</summary>
    bool TryPress(PointerInput input);

    /// <summary>A move or release of a pointer this layer captured.</summary>
    void Captured(PointerInput input);

    /// <summary>A move of a pointer nobody holds, or a scroll; true when consumed.</summary>
    bool Hover(PointerInput input) => false;
}
