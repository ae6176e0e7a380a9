using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>Opacity and input switches for a subtree: alpha multiplies down, raycasts and interaction can be cut off.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False lets pointers pass through everything below this node.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>False makes the widgets below this node ignore input.</summary>
    public bool Interactable = true;

    /// <summary>True stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether the widgets of a node may react, considering every enabled group above it.</summary>
    public static bool AllowsInteraction(Node node)
    {
        // Asked by widgets every frame: the components are read in place.
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
