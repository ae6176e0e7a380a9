/*
 * Draws small cartoon pictures of cats, toys, weather and furniture straight onto a Skia canvas,
 * scaled to whatever box the caller gives. The public methods share the Painter signature, so a
 * caller can hold one as a delegate and call it when it paints. Such a method hands its drawing to
 * Draw, which builds an Ink for that one call, runs the drawing and disposes the paints. Inside a
 * drawing, coordinates are units of the 72-unit box and Ink turns them into canvas positions.
 * Paint order matters throughout: warm fills go down first and ink lines over them. Nothing is
 * kept between calls except two read-only statics.
 */
using Kivo.App.ui_kit;
using SkiaSharp;

namespace Kivo.App.content.onboarding;

/// <summary>
/// The pictures of the questionnaire's answers: line drawings with rounded ends
/// (stroke 6 on a 72-unit box, the ink colour) over a soft warm spot, drawn at draw time so they
/// stay crisp at every size.
/// </summary>
public static class ChoiceArt
{
    /// <summary>Draws into a square box (y down) with an ink colour.</summary>
    public delegate void Painter(SKCanvas canvas, SKRect box, SKColor ink);

    /// <summary>
    /// Read once when the class is initialised and kept from then on. Only its colour and alpha are
    /// the base: Ink scales the alpha for the ink in use.
    /// </summary>
    static readonly SKColor WarmSpot = KivoColors.LightOrange;

    // ---------------------------------------------------------------- drawing kit

    /// <summary>The 72-unit box of a drawing and its two paints.</summary>
    sealed class Ink : IDisposable
    {
        public Ink(SKCanvas canvas, SKRect box, SKColor color)
        {
            Canvas = canvas;
            Box = box;
            U = box.Width / 72f;
            Line = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 6 * U, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            Fill = new SKPaint { IsAntialias = true, Color = color };
            // The spot takes on the ink's transparency, so a picture drawn with a faded ink fades
            // as a whole. With a spot alpha of 255 and an ink alpha of 128 the result is 255 * 128
            // / 255 = 128. The product is computed as an int and the quotient is at most 255, so
            // the cast to byte loses nothing.
            Warm = new SKPaint { IsAntialias = true, Color = WarmSpot.WithAlpha((byte)(WarmSpot.Alpha * color.Alpha / 255)) };
        }

        public SKCanvas Canvas { get; }
        public SKRect Box { get; }
        public float U { get; }
        public SKPaint Line { get; }
        public SKPaint Fill { get; }
        public SKPaint Warm { get; }

        /// <summary>
        /// X and Y turn drawing units into canvas positions, and P and R build on them. For a box
        /// at (10, 20) that is 144 wide, the middle (36, 36) becomes (82, 92). Code that calls
        /// Canvas directly must convert through these, and scale lengths by U.
        /// </summary>
        public float X(float x) => Box.Left + x * U;
        public float Y(float y) => Box.Top + y * U;
        public SKPoint P(float x, float y) => new(X(x), Y(y));
        public SKRect R(float l, float t, float r, float b) => new(X(l), Y(t), X(r), Y(b));

        public void Spot(float x, float y, float r) => Canvas.DrawCircle(X(x), Y(y), r * U, Warm);
        /// <summary>
        /// The line is centred on the radius, so a ring reaches 3 units further out than r, while
        /// Spot and Dot are plain fills that end at r.
        /// </summary>
        public void Circle(float x, float y, float r) => Canvas.DrawCircle(X(x), Y(y), r * U, Line);
        public void Dot(float x, float y, float r) => Canvas.DrawCircle(X(x), Y(y), r * U, Fill);
        public void Segment(float x1, float y1, float x2, float y2) => Canvas.DrawLine(X(x1), Y(y1), X(x2), Y(y2), Line);

        /// <summary>
        /// Builds one path, then paints it at once. The callback receives this same Ink as its
        /// second argument, so a drawing can convert points without capturing the outer one. Its
        /// points must already be converted with P, because the path is drawn without any further
        /// transform.
        /// </summary>
        public void Path(Action<SKPathBuilder, Ink> build, bool fillWarm = false, bool close = false)
        {
            using var builder = new SKPathBuilder();
            build(builder, this);
            // Closes only the last contour the callback left open. This adds the missing final
            // edge, or, where the path already returns to its start, a round join in place of two
            // line ends.
            if (close) builder.Close();
            using var path = builder.Detach();
            // Filled before stroking, because the inner half of the line lies over the fill and
            // would be tinted by it in the other order.
            if (fillWarm) Canvas.DrawPath(path, Warm);
            Canvas.DrawPath(path, Line);
        }

        /// <summary>
        /// Releases the paints created in the constructor. The canvas belongs to the caller and
        /// stays usable.
        /// </summary>
        public void Dispose()
        {
            Line.Dispose();
            Fill.Dispose();
            Warm.Dispose();
        }
    }

    /// <summary>
    /// The using statement releases the paints even if the drawing throws. The Ink must not be kept
    /// by the drawing after it returns, since its paints are gone by then.
    /// </summary>
    static void Draw(SKCanvas canvas, SKRect box, SKColor color, Action<Ink> drawing)
    {
        using var ink = new Ink(canvas, box, color);
        drawing(ink);
    }

    /// <summary>A cat's head: round face and two ears, from its centre and radius.</summary>
    static void Head(Ink i, float cx, float cy, float r, bool warm = true)
    {
        // Everything is a multiple of r, so one shape serves all the cats. The outline runs from
        // the left cheek over both ears to the right cheek, then one curve forms the whole jaw.
        // The chin lies only about 0.61 r below the centre, while the ear tips rise 1.25 r above
        // it: with cy = 40 and r = 22 they are at y = 53.5 and 12.5. Mouths must be placed above
        // that chin.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(cx - r * 0.9f, cy - r * 0.25f));
            b.LineTo(k.P(cx - r * 0.85f, cy - r * 1.25f));
            b.LineTo(k.P(cx - r * 0.35f, cy - r * 0.85f));
            b.QuadTo(k.P(cx, cy - r * 1.02f), k.P(cx + r * 0.35f, cy - r * 0.85f));
            b.LineTo(k.P(cx + r * 0.85f, cy - r * 1.25f));
            b.LineTo(k.P(cx + r * 0.9f, cy - r * 0.25f));
            b.CubicTo(k.P(cx + r * 1.15f, cy + r * 0.9f), k.P(cx - r * 1.15f, cy + r * 0.9f), k.P(cx - r * 0.9f, cy - r * 0.25f));
        }, fillWarm: warm, close: true);
    }

    // ---------------------------------------------------------------- needs

    public static void Puzzle(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The control points of the knobs lie wider apart than their ends, which gives a narrow
        // neck and a round head. The top and right knobs stand 9 units out, while the left curve
        // bends inwards by 7.5 as the socket. Closing draws the last piece of the left edge, from
        // (14, 34) up to (14, 22).
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(14, 22));
            b.LineTo(k.P(28, 22));
            b.CubicTo(k.P(24, 10), k.P(40, 10), k.P(36, 22));
            b.LineTo(k.P(52, 22));
            b.LineTo(k.P(52, 34));
            b.CubicTo(k.P(64, 30), k.P(64, 46), k.P(52, 42));
            b.LineTo(k.P(52, 58));
            b.LineTo(k.P(14, 58));
            b.LineTo(k.P(14, 42));
            b.CubicTo(k.P(24, 46), k.P(24, 30), k.P(14, 34));
        }, fillWarm: true, close: true);
    });

    public static void Yarn(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Spot(34, 34, 22);
        i.Circle(34, 34, 22);
        i.Path((b, k) => { b.MoveTo(k.P(16, 24)); b.QuadTo(k.P(34, 30), k.P(44, 54)); });
        i.Path((b, k) => { b.MoveTo(k.P(24, 15)); b.QuadTo(k.P(44, 24), k.P(54, 44)); });
        i.Path((b, k) => { b.MoveTo(k.P(14, 38)); b.QuadTo(k.P(26, 40), k.P(32, 56)); });
        // The loose end starts at (50, 50), about 22.6 units from the centre, so it grows out of
        // the ball's rim of radius 22.
        i.Path((b, k) => { b.MoveTo(k.P(50, 50)); b.QuadTo(k.P(60, 64), k.P(66, 56)); });
    });

    /// <summary>
    /// Left edges of the two weights, which are 10 wide: 12 to 22 and 50 to 60, mirrored about x =
    /// 36. The bar runs from 22 to 50 to meet their inner faces, so these numbers have to change
    /// together.
    /// </summary>
    static readonly float[] WeightSides = [12f, 50f];

    public static void Dumbbell(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Segment(22, 36, 50, 36);
        foreach (var x in WeightSides)
        {
            var r = i.R(x, 22, x + 10, 50);
            // Drawn on the canvas directly, so the corner radii need scaling by U here; the
            // rectangle was already converted by R.
            i.Canvas.DrawRoundRect(r, 3 * i.U, 3 * i.U, i.Warm);
            i.Canvas.DrawRoundRect(r, 3 * i.U, 3 * i.U, i.Line);
        }
        i.Segment(8, 30, 8, 42);
        i.Segment(64, 30, 64, 42);
    });

    public static void Moon(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The first two curves make the round outer edge and the third cuts back inside it to the
        // start, leaving a crescent.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(40, 12));
            b.CubicTo(k.P(18, 14), k.P(12, 44), k.P(30, 56));
            b.CubicTo(k.P(42, 64), k.P(58, 58), k.P(62, 46));
            b.CubicTo(k.P(44, 50), k.P(28, 32), k.P(40, 12));
        }, fillWarm: true, close: true);
        i.Segment(56, 14, 56, 24);
        i.Segment(51, 19, 61, 19);
    });

    public static void Speaker(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(12, 28));
            b.LineTo(k.P(22, 28));
            b.LineTo(k.P(36, 16));
            b.LineTo(k.P(36, 56));
            b.LineTo(k.P(22, 44));
            b.LineTo(k.P(12, 44));
        }, fillWarm: true, close: true);
        i.Path((b, k) => { b.MoveTo(k.P(46, 26)); b.QuadTo(k.P(52, 36), k.P(46, 46)); });
        // A quadratic curve gets only halfway to its control point, so this wave peaks at x = 60,
        // not 66, and the smaller one at 49.
        i.Path((b, k) => { b.MoveTo(k.P(54, 18)); b.QuadTo(k.P(66, 36), k.P(54, 54)); });
    });

    public static void HappyFace(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        Head(i, 36, 40, 22);
        // Eyes shut with pleasure, a small nose and a cat's "w" of a smile.
        i.Path((b, k) => { b.MoveTo(k.P(24, 40)); b.QuadTo(k.P(28, 35), k.P(32, 40)); });
        i.Path((b, k) => { b.MoveTo(k.P(40, 40)); b.QuadTo(k.P(44, 35), k.P(48, 40)); });
        i.Dot(36, 46, 2.5f);
        // The two arcs share the point (36, 49) below the nose. They sag to y = 51, which keeps
        // them above the chin at 53.5.
        i.Path((b, k) => { b.MoveTo(k.P(30, 49)); b.QuadTo(k.P(33, 53), k.P(36, 49)); b.QuadTo(k.P(39, 53), k.P(42, 49)); });
    });

    // ---------------------------------------------------------------- activities

    public static void Mouse(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The belly has no drawn segment of its own: closing adds it, from (54, 48) back to (16,
        // 48), where the tail also begins.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(16, 48));
            b.CubicTo(k.P(16, 30), k.P(40, 22), k.P(54, 40));
            b.LineTo(k.P(60, 46));
            b.LineTo(k.P(54, 48));
        }, fillWarm: true, close: true);
        i.Circle(40, 28, 5);
        i.Dot(50, 40, 2);
        i.Path((b, k) => { b.MoveTo(k.P(16, 48)); b.CubicTo(k.P(8, 50), k.P(8, 60), k.P(18, 60)); });
        i.Segment(4, 24, 12, 24);
        i.Segment(2, 32, 10, 32);
    });

    public static void Paw(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(22, 54));
            b.CubicTo(k.P(18, 40), k.P(30, 34), k.P(36, 34));
            b.CubicTo(k.P(42, 34), k.P(54, 40), k.P(50, 54));
            b.CubicTo(k.P(48, 62), k.P(24, 62), k.P(22, 54));
        }, fillWarm: true, close: true);
        // The toes mirror each other about x = 36 (16 with 56, 28 with 44). Their spots come
        // before their rings so that the lines stay in pure ink.
        i.Spot(16, 30, 6);
        i.Circle(16, 30, 6);
        i.Spot(28, 18, 6);
        i.Circle(28, 18, 6);
        i.Spot(44, 18, 6);
        i.Circle(44, 18, 6);
        i.Spot(56, 30, 6);
        i.Circle(56, 30, 6);
    });

    public static void Magnifier(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Spot(30, 30, 16);
        i.Circle(30, 30, 16);
        // The handle starts about 17 units from the lens centre, just past the ring's radius of
        // 16, so the two strokes merge without a gap.
        i.Segment(42, 42, 60, 60);
        i.Path((b, k) => { b.MoveTo(k.P(22, 26)); b.QuadTo(k.P(24, 20), k.P(30, 19)); });
    });

    public static void Sun(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Spot(36, 36, 13);
        i.Circle(36, 36, 13);
        // Eight rays, 45 degrees apart, from 20 to 28 units out. The ring's line ends at 16 and
        // the rays' round caps begin at 17, which leaves a thin gap. With y down, k = 2 points
        // straight down, from (36, 56) to (36, 64).
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4;
            i.Segment(36 + 20 * MathF.Cos(a), 36 + 20 * MathF.Sin(a), 36 + 28 * MathF.Cos(a), 36 + 28 * MathF.Sin(a));
        }
    });

    public static void Cushion(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(8, 48));
            b.QuadTo(k.P(10, 38), k.P(20, 38));
            b.LineTo(k.P(52, 38));
            b.QuadTo(k.P(62, 38), k.P(64, 48));
            b.QuadTo(k.P(64, 58), k.P(52, 58));
            b.LineTo(k.P(20, 58));
            b.QuadTo(k.P(8, 58), k.P(8, 48));
        }, fillWarm: true, close: true);
        // The two Z shapes are left open; closing them would add a stroke from the last corner
        // back to the first.
        i.Path((b, k) => { b.MoveTo(k.P(36, 10)); b.LineTo(k.P(46, 10)); b.LineTo(k.P(36, 22)); b.LineTo(k.P(46, 22)); });
        i.Path((b, k) => { b.MoveTo(k.P(52, 20)); b.LineTo(k.P(58, 20)); b.LineTo(k.P(52, 28)); b.LineTo(k.P(58, 28)); });
    });

    public static void Eye(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The lids reach only halfway to their control points, so the eye spans y = 22 to 50. The
        // iris, 12 units from centre to outer edge, fits inside that.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(8, 36));
            b.QuadTo(k.P(36, 8), k.P(64, 36));
            b.QuadTo(k.P(36, 64), k.P(8, 36));
        }, fillWarm: true, close: true);
        i.Circle(36, 36, 9);
        i.Path((b, k) => { b.MoveTo(k.P(36, 29)); b.QuadTo(k.P(33, 36), k.P(36, 43)); });
    });

    // ---------------------------------------------------------------- personality

    public static void Feather(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The quill goes first so that the vane's fill and outline cover its upper end.
        i.Segment(12, 62, 38, 30);
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(36, 32));
            b.CubicTo(k.P(36, 16), k.P(52, 6), k.P(62, 8));
            b.CubicTo(k.P(64, 20), k.P(56, 34), k.P(36, 32));
        }, fillWarm: true, close: true);
        i.Segment(44, 24, 52, 16);
    });

    public static void Question(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Spot(36, 36, 26);
        // Stays open and unfilled, as a hook. Its round end reaches y = 47 and the dot starts at
        // 51, which keeps the two apart.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(26, 26));
            b.CubicTo(k.P(26, 12), k.P(48, 12), k.P(46, 26));
            b.CubicTo(k.P(45, 34), k.P(36, 34), k.P(36, 44));
        });
        i.Dot(36, 55, 4);
    });

    public static void Leaf(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(14, 58));
            b.CubicTo(k.P(10, 30), k.P(30, 12), k.P(60, 12));
            b.CubicTo(k.P(62, 42), k.P(44, 62), k.P(14, 58));
        }, fillWarm: true, close: true);
        i.Path((b, k) => { b.MoveTo(k.P(14, 58)); b.QuadTo(k.P(30, 38), k.P(48, 26)); });
    });

    public static void Box(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // Ears and eyes peek over the rim of a box.
        i.Path((b, k) => { b.MoveTo(k.P(24, 34)); b.LineTo(k.P(26, 20)); b.LineTo(k.P(34, 28)); b.LineTo(k.P(40, 28)); b.LineTo(k.P(46, 20)); b.LineTo(k.P(48, 34)); });
        i.Dot(31, 32, 2.5f);
        i.Dot(41, 32, 2.5f);
        // The rim's line covers y = 33 to 39, so it swallows the lower ends of the ear lines,
        // which stop at 34.
        i.Canvas.DrawRect(i.R(12, 36, 60, 62), i.Warm);
        i.Canvas.DrawRect(i.R(12, 36, 60, 62), i.Line);
        i.Segment(12, 36, 6, 28);
        i.Segment(60, 36, 66, 28);
    });

    public static void TwoHeads(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        Head(i, 24, 42, 14);
        // The heads overlap slightly at the cheeks (36.6 against 35.4), so the right one, drawn
        // later, lies in front.
        Head(i, 48, 42, 14);
        i.Path((b, k) => { b.MoveTo(k.P(30, 14)); b.CubicTo(k.P(30, 6), k.P(36, 8), k.P(36, 12)); b.CubicTo(k.P(36, 8), k.P(42, 6), k.P(42, 14)); b.QuadTo(k.P(40, 18), k.P(36, 21)); b.QuadTo(k.P(32, 18), k.P(30, 14)); }, fillWarm: true, close: true);
    });

    public static void Target(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Spot(36, 36, 24);
        i.Circle(36, 36, 24);
        i.Circle(36, 36, 13);
        i.Dot(36, 36, 4);
        // The ticks run inwards to 22 units from the centre and so cross the outer ring at 24.
        // Outside, their round caps stop 1 unit short of the box edge.
        i.Segment(36, 4, 36, 14);
        i.Segment(36, 58, 36, 68);
        i.Segment(4, 36, 14, 36);
        i.Segment(58, 36, 68, 36);
    });

    public static void Bolt(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(40, 6));
            b.LineTo(k.P(16, 40));
            b.LineTo(k.P(34, 40));
            b.LineTo(k.P(30, 66));
            b.LineTo(k.P(56, 30));
            b.LineTo(k.P(38, 30));
        }, fillWarm: true, close: true);
    });

    public static void Heart(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // Starts at the bottom tip and passes the notch at (36, 24). The right half mirrors the
        // left as 72 - x, so a change to one side needs the same on the other.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(36, 60));
            b.CubicTo(k.P(8, 42), k.P(6, 22), k.P(18, 16));
            b.CubicTo(k.P(28, 11), k.P(35, 18), k.P(36, 24));
            b.CubicTo(k.P(37, 18), k.P(44, 11), k.P(54, 16));
            b.CubicTo(k.P(66, 22), k.P(64, 42), k.P(36, 60));
        }, fillWarm: true, close: true);
    });

    public static void Compass(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Circle(36, 36, 26);
        i.Path((b, k) => { b.MoveTo(k.P(36, 16)); b.LineTo(k.P(44, 36)); b.LineTo(k.P(36, 56)); b.LineTo(k.P(28, 36)); }, fillWarm: true, close: true);
        i.Dot(36, 36, 3);
    });

    public static void Sofa(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // The back is an open line drawn before the seat, whose fill and arms then cover its two
        // lower ends.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(16, 36));
            b.LineTo(k.P(16, 26));
            b.QuadTo(k.P(16, 18), k.P(24, 18));
            b.LineTo(k.P(48, 18));
            b.QuadTo(k.P(56, 18), k.P(56, 26));
            b.LineTo(k.P(56, 36));
        });
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(8, 40));
            b.QuadTo(k.P(8, 34), k.P(14, 34));
            b.QuadTo(k.P(20, 34), k.P(20, 40));
            b.LineTo(k.P(52, 40));
            b.QuadTo(k.P(52, 34), k.P(58, 34));
            b.QuadTo(k.P(64, 34), k.P(64, 40));
            b.LineTo(k.P(64, 52));
            b.LineTo(k.P(8, 52));
        }, fillWarm: true, close: true);
        i.Segment(14, 52, 14, 60);
        i.Segment(58, 52, 58, 60);
    });

    public static void Fish(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(10, 36));
            b.CubicTo(k.P(20, 18), k.P(44, 18), k.P(52, 36));
            b.CubicTo(k.P(44, 54), k.P(20, 54), k.P(10, 36));
        }, fillWarm: true, close: true);
        // The tail meets the body at its right tip (52, 36). It is closed but not filled, so only
        // the body is warm.
        i.Path((b, k) => { b.MoveTo(k.P(52, 36)); b.LineTo(k.P(64, 24)); b.LineTo(k.P(64, 48)); }, close: true);
        i.Dot(22, 33, 2.5f);
        i.Path((b, k) => { b.MoveTo(k.P(32, 28)); b.QuadTo(k.P(36, 36), k.P(32, 44)); });
    });

    public static void Shout(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        // Goes clockwise from the top left. The three points from (30, 48) to (20, 48) form the
        // pointed tail in the lower edge.
        i.Path((b, k) =>
        {
            b.MoveTo(k.P(14, 14));
            b.LineTo(k.P(50, 14));
            b.QuadTo(k.P(58, 14), k.P(58, 22));
            b.LineTo(k.P(58, 40));
            b.QuadTo(k.P(58, 48), k.P(50, 48));
            b.LineTo(k.P(30, 48));
            b.LineTo(k.P(18, 60));
            b.LineTo(k.P(20, 48));
            b.LineTo(k.P(14, 48));
            b.QuadTo(k.P(6, 48), k.P(6, 40));
            b.LineTo(k.P(6, 22));
            b.QuadTo(k.P(6, 14), k.P(14, 14));
        }, fillWarm: true, close: true);
        i.Segment(22, 26, 22, 36);
        i.Segment(32, 22, 32, 40);
        i.Segment(42, 26, 42, 36);
        i.Segment(64, 12, 68, 8);
        i.Segment(64, 26, 70, 26);
    });

    // ---------------------------------------------------------------- ages

    public static void Kitten(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        Head(i, 36, 44, 16);
        // Large eyes on a head of radius 16, against 24 for the older cats, make the face read as
        // young.
        i.Dot(30, 44, 3.5f);
        i.Dot(42, 44, 3.5f);
        i.Path((b, k) => { b.MoveTo(k.P(33, 51)); b.QuadTo(k.P(36, 54), k.P(39, 51)); });
    });

    public static void Adult(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        Head(i, 36, 40, 24);
        i.Path((b, k) => { b.MoveTo(k.P(24, 40)); b.LineTo(k.P(32, 40)); });
        i.Path((b, k) => { b.MoveTo(k.P(40, 40)); b.LineTo(k.P(48, 40)); });
        i.Path((b, k) => { b.MoveTo(k.P(31, 50)); b.QuadTo(k.P(36, 54), k.P(41, 50)); });
        // The whiskers' inner ends meet the cheek line, which is near x = 17 and 55 at this height
        // for radius 24. Another head radius would need other ends.
        i.Segment(6, 46, 16, 47);
        i.Segment(56, 47, 66, 46);
    });

    public static void Senior(SKCanvas c, SKRect box, SKColor ink) => Draw(c, box, ink, i =>
    {
        Head(i, 36, 40, 24);
        // Reading glasses.
        i.Circle(27, 40, 6);
        i.Circle(45, 40, 6);
        // The bridge spans exactly the gap between the lenses: 27 + 6 = 33 and 45 - 6 = 39.
        i.Segment(33, 40, 39, 40);
        i.Path((b, k) => { b.MoveTo(k.P(31, 51)); b.QuadTo(k.P(36, 54), k.P(41, 51)); });
        i.Segment(6, 46, 16, 47);
        i.Segment(56, 47, 66, 46);
    });
}
