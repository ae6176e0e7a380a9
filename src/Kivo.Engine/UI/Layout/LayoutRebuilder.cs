using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes are gathered bottom-up and applied top-down, widths first, then
/// heights (a text's height depends on the width it was given).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle's subtree now, starting at the outermost layout group that contains it.</summary>
    public static void ForceRebuildLayoutImmediate(LayoutRect rect)
    {
        var root = rect;
        while (root.ParentRect is { } parent && HasGroup(parent)) root = parent;
        Rebuild(root);
    }

    static bool HasGroup(LayoutRect rect)
    {
        foreach (var c in rect.Node.Components)
            if (c is LayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    internal static void Rebuild(LayoutRect root)
    {
        // Every canvas is laid out every frame: the walk lends its list and reads components by
        // index (a layout step may add or remove one; it is then seen, or missed, from the next step on).
        var rects = ListPool<LayoutRect>.Rent();
        try
        {
            Collect(root.Node, rects);
            for (var i = rects.Count - 1; i >= 0; i--) Sources(rects[i], Step.InputHorizontal);
            foreach (var r in rects) Controllers(r, Step.SetHorizontal);
            for (var i = rects.Count - 1; i >= 0; i--) Sources(rects[i], Step.InputVertical);
            foreach (var r in rects) Controllers(r, Step.SetVertical);
        }
        finally { ListPool<LayoutRect>.Return(rects); }
    }

    enum Step { InputHorizontal, SetHorizontal, InputVertical, SetVertical }

    // Parts whose fault was logged; the layout runs every frame and one line per fault is enough.
    static readonly ConditionalWeakTable<object, string> Reported = new();

    /// <summary>One step of one part; a fault there is logged and the rest of the layout still runs.</summary>
    static void Call(object part, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.InputHorizontal: ((ILayoutSource)part).CalculateLayoutInputHorizontal(); break;
                case Step.SetHorizontal: ((ILayoutController)part).SetLayoutHorizontal(); break;
                case Step.InputVertical: ((ILayoutSource)part).CalculateLayoutInputVertical(); break;
                case Step.SetVertical: ((ILayoutController)part).SetLayoutVertical(); break;
            }
        }
        catch (Exception ex)
        {
            if (!Reported.TryAdd(part, ex.Message)) return;
            var name = part is Component { Node: { } node } ? node.Name : part.GetType().Name;
            var log = part is Component { Node: { } owner } ? owner.Engine.Log : Core.Log.Current;
            log.Error($"Layout of '{name}' failed; the rest of its canvas is laid out without it: {ex}", part);
        }
    }

    static void Collect(Node node, List<LayoutRect> into)
    {
        if (!node.ActiveInHierarchy) return;
        CollectActive(node, into);
    }

    static void CollectActive(Node node, List<LayoutRect> into)
    {
        if (node.GetComponent<LayoutRect>() is { } r) into.Add(r);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child) CollectActive(child, into);
    }

    static void Sources(LayoutRect rect, Step step)
    {
        var components = rect.Node.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSource && components[i].IsActiveAndEnabled) Call(components[i], step);
    }

    // A node's own size first (fitters), then its children's (groups).
    static void Controllers(LayoutRect rect, Step step)
    {
        var components = rect.Node.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController and not LayoutGroup && components[i].IsActiveAndEnabled) Call(components[i], step);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true } g) Call(g, step);
    }
}
