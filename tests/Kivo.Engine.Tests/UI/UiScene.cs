/*
 * Opens a canvas in a headless host and turns widgets into pixel positions, so that tests can aim
 * pointer input at them. Open registers the scene, loads it and runs a frame before it returns the
 * canvas. EventRecorder, added to a node, logs the handler calls it gets as short words in call
 * order and keeps the data of its drags.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

/// <summary>Builds a one-canvas scene; the default 540 x 960 host gives a 1080 x 1920 canvas at scale 0.5.</summary>
internal static class UiScene
{
    public static Canvas Open(HeadlessHost host, Action<Canvas> build, int sortOrder = 0)
    {
        // Assigned inside the scene callback, which must have run by the time of the return.
        Canvas canvas = null!;
        host.Engine.Scenes.Register("UI", _ =>
        {
            canvas = UIFactory.CreateCanvas(sortOrder: sortOrder);
            build(canvas);
        });
        host.Engine.Scenes.LoadImmediately("UI");
        host.RunFrame();
        return canvas;
    }

    /// <summary>The pixel position of a rectangle's centre.</summary>
    public static Vector2 Centre(LayoutRect rect) => rect.ScreenRect.Center;

    public static Vector2 Centre(Component widget) => Centre(widget.Node.GetComponent<LayoutRect>()!);
}

/// <summary>Records the pointer events its node receives.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEventData> Drags = new();

    public int Count(string name) => Events.Count(e => e == name);

    public void OnPointerDown(PointerEventData data) => Events.Add("down");
    public void OnPointerUp(PointerEventData data) => Events.Add("up");
    public void OnPointerClick(PointerEventData data) => Events.Add("click");
    public void OnBeginDrag(PointerEventData data) => Events.Add("begin");

    public void OnDrag(PointerEventData data)
    {
        Events.Add("drag");
        // Stores a new object instead of the one passed in, so later changes to that instance
        // cannot alter the recorded drag.
        Drags.Add(new PointerEventData(data.PointerId, data.Position) { Delta = data.Delta, PressPosition = data.PressPosition });
    }

    public void OnEndDrag(PointerEventData data) => Events.Add("end");
    public void OnScroll(PointerEventData data) => Events.Add("scroll");
}
