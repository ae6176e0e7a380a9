using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>
/// The root of a screen UI. Its frame is <see cref="ReferenceHeight"/> units high and as wide as the
/// screen's aspect allows; units become pixels by <see cref="ScaleFactor"/> (the screen height decides).
/// The desktop window keeps between 9:21 and 3:4, so screens lay out for widths of about 823 to 1440 units.
/// Root canvases draw above the world cameras by sort order, then scene load order, then creation order.
/// A canvas below another canvas is drawn and hit-tested as part of that root.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Height of the layout frame in units.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Render and pointer orders of canvases start here, above every world camera.</summary>
    public const int BaseOrder = 1000;

    static long creations;
    int sortOrder;
    bool registered;

    internal long CreationIndex { get; private set; }

    /// <summary>Higher sort orders draw above and receive pointers first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            if (registered) Engine.EventSystem.Unregister(this);
            sortOrder = value;
            if (registered) Engine.EventSystem.Register(this);
        }
    }

    /// <summary>Screen pixels per layout unit: screen height / 1920.</summary>
    public float ScaleFactor => Engine.Screen.Height / ReferenceHeight;

    /// <summary>The canvas frame in units: screen size / scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return s <= 0 ? Vector2.Zero : new Vector2(Engine.Screen.Width / s, ReferenceHeight);
        }
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public LayoutRect LayoutRect => Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected internal override void OnCreated()
    {
        CreationIndex = Interlocked.Increment(ref creations);
        _ = LayoutRect;
    }

    protected internal override void OnEnabled()
    {
        if (!IsRootCanvas) return;
        registered = true;
        Engine.EventSystem.Register(this);
        Engine.LayoutPhase += RunLayout;
    }

    protected internal override void OnDisabled()
    {
        if (!registered) return;
        registered = false;
        Engine.EventSystem.Unregister(this);
        Engine.LayoutPhase -= RunLayout;
    }

    void RunLayout() => LayoutRebuilder.Rebuild(LayoutRect);

    /// <summary>Runs the layout of every enabled canvas of the current engine now.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var canvas in EventSystem.Current.Canvases) canvas.RunLayout();
    }
}
