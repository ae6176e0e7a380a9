using Kivo.Engine.Core;

namespace Kivo.Engine.Rendering;

/// <summary>Something a <see cref="Camera2D"/> draws: sorted by <see cref="SortingOrder"/>, then by hierarchy.</summary>
public abstract class WorldRenderer : Component
{
    /// <summary>Higher orders draw later, in front.</summary>
    public int SortingOrder;

    /// <summary>Draws in world units: the context's canvas maps the world plane (y-up) to the screen.</summary>
    protected internal abstract void Draw(WorldDrawContext context);
}
