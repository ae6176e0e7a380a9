using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>A carousel in a viewport 1000 units wide (500 pixels at 540 x 960), its cards built as children of the strip or listed.</summary>
public sealed class CarouselBed : IDisposable
{
    public const float ViewportWidth = 1000f;

    public CarouselBed() => Bed = new UiBed();

    public UiBed Bed { get; }
    public UICarousel Carousel { get; private set; } = null!;
    public LayoutRect Strip { get; private set; } = null!;
    public LayoutRect Dots { get; private set; } = null!;
    public List<LayoutRect> Cards { get; } = new();
    public List<int> Changes { get; } = new();
    public int Ends { get; private set; }
    public int Starts { get; private set; }

    /// <summary>Builds the carousel with cards of the given widths; <paramref name="listed"/> puts them in its item list too.</summary>
    public UICarousel Open(float[] widths, UICarousel.CarouselMode mode = UICarousel.CarouselMode.Finite, bool listed = false, Action<UICarousel>? configure = null)
    {
        Bed.Build(canvas =>
        {
            var viewport = UIFactory.CreateImage(canvas, "Viewport", SKColors.Transparent);
            UIFactory.Place(viewport.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ViewportWidth, 400));
            Strip = UIFactory.CreateRect(viewport.Node, "Strip");
            Strip.AnchorMin = new Vector2(0, 0);
            Strip.AnchorMax = new Vector2(0, 1);
            Strip.Pivot = new Vector2(0, 0.5f);
            Strip.SizeDelta = new Vector2(100, 0);
            Dots = UIFactory.CreateRect(canvas, "Dots");
            UIFactory.Place(Dots, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(100, 20));
            for (var i = 0; i < widths.Length; i++) Cards.Add(Card(i, widths[i]));
            Carousel = viewport.Node.AddComponent<UICarousel>();
            Carousel.contentContainer = Strip;
            Carousel.paginationContainer = Dots;
            Carousel.mode = mode;
            if (listed) Carousel.items.AddRange(Cards);
            configure?.Invoke(Carousel);
            Carousel.OnIndexChanged.AddListener(Changes.Add);
            Carousel.OnReachedEnd.AddListener(() => Ends++);
            Carousel.OnReachedStart.AddListener(() => Starts++);
        }, frames: 2);
        return Carousel;
    }

    /// <summary>A card of the strip, anchored at its left edge.</summary>
    public LayoutRect Card(int i, float width)
    {
        var card = UIFactory.CreateImage(Strip.Node, "Card" + i, SKColors.White).LayoutRect;
        card.AnchorMin = new Vector2(0, 0);
        card.AnchorMax = new Vector2(0, 1);
        card.Pivot = new Vector2(0, 0.5f);
        card.SizeDelta = new Vector2(width, 0);
        return card;
    }

    /// <summary>The strip's primary position: how far it has moved left.</summary>
    public float Position => -Strip.AnchoredPosition.X;

    /// <summary>Where a card's centre is on the screen, relative to the viewport's centre, in layout units.</summary>
    public float Offset(LayoutRect card) => (card.WorldRect.Center.X - Carousel.Node.GetComponent<LayoutRect>()!.WorldRect.Center.X);

    public Vector2 Centre => UiBed.Centre(Carousel.Node.GetComponent<LayoutRect>()!);

    /// <summary>The card nearest the viewport's centre among those shown.</summary>
    public LayoutRect Shown => Cards.Where(c => c.Node.ActiveInHierarchy).OrderBy(c => Math.Abs(Offset(c))).First();

    /// <summary>The horizontal scales of the dots, in order.</summary>
    public float[] DotScales => Carousel.Dots.Select(d => d.Node.LocalScale.X).ToArray();

    public void Settle() => Bed.Host.RunSeconds(1);

    public void Dispose() => Bed.Dispose();
}
