using Kivo.Engine.Core;

namespace Kivo.Engine.Rendering;

/// <summary>Draws the screen shapes of live scenes, scene load order first, then hierarchy.</summary>
internal sealed class ShapeLayer : IRenderLayer
{
    readonly EngineContext engine;

    public ShapeLayer(EngineContext engine) => this.engine = engine;

    public int RenderOrder => 500;

    public void Render(DrawContext context)
    {
        foreach (var scene in engine.Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.RootNodes.ToArray())
                foreach (var shape in root.GetComponentsInChildren<ScreenShape>())
                    if (shape.IsActiveAndEnabled) shape.Draw(context);
    }
}
