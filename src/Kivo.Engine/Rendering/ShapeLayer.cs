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
        // Every frame walks every loaded scene: by index, without copies or iterators.
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (var r = 0; r < roots.Count; r++)
                if (roots[r].ActiveInHierarchy) Walk(roots[r], context);
        }
    }

    static void Walk(Node node, DrawContext context)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ScreenShape { IsActiveAndEnabled: true } shape) shape.Draw(context);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child) Walk(child, context);
    }
}
