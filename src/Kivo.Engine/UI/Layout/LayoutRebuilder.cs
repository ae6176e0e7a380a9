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
        var rects = new List<LayoutRect>();
        Collect(root.Node, rects);

        for (var i = rects.Count - 1; i >= 0; i--)
            foreach (var source in Sources(rects[i])) Call(source, Step.InputHorizontal);
        foreach (var r in rects)
            foreach (var controller in Controllers(r)) Call(controller, Step.SetHorizontal);
        for (var i = rects.Count - 1; i >= 0; i--)
            foreach (var source in Sources(rects[i])) Call(source, Step.InputVertical);
        foreach (var r in rects)
            foreach (var controller in Controllers(r)) Call(controller, Step.SetVertical);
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
        if (node.GetComponent<LayoutRect>() is { } r) into.Add(r);
        foreach (var child in node.Children) Collect(child, into);
    }

    static IEnumerable<ILayoutSource> Sources(LayoutRect rect)
    {
        foreach (var c in rect.Node.Components.ToArray())
            if (c is ILayoutSource s && c.IsActiveAndEnabled) yield return s;
    }

    // A node's own size first (fitters), then its children's (groups).
    static IEnumerable<ILayoutController> Controllers(LayoutRect rect)
    {
        var components = rect.Node.Components.ToArray();
        foreach (var c in components)
            if (c is ILayoutController and not LayoutGroup && c.IsActiveAndEnabled) yield return (ILayoutController)c;
        foreach (var c in components)
            if (c is LayoutGroup g && c.IsActiveAndEnabled) yield return g;
    }
}
