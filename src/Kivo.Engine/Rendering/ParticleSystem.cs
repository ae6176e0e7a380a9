/*
 * Simulates a particle effect and draws it with a single atlas call. Each update, `Simulate` first
 * ages the live particles, then `Advance` moves the cycle clock and requests new ones through
 * `BurstsIn` and `EmitByRate`. Both go through `Emit`, which captures the node's transform before
 * `Spawn` uses it. Live particles fill the first `count` slots of one array in no fixed order, so
 * setting `count` to zero removes them all. `Draw` changes no particle; it derives size, colour
 * and placement from each one's age.
 */
using System.Numerics;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A particle effect: emits by rate and bursts during its cycles, moves and fades its particles on
/// scaled time, and draws all of them in one batch. Configured by <see cref="Settings"/>.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    const int DrawBatchStep = 32;
    /// <summary>
    /// Floor for the cycle length, so that each pass of the loop in `Advance` takes time off the
    /// clock and a looping effect with a zero duration still ends the loop.
    /// </summary>
    const float ShortestCycleSeconds = 0.01f;

    readonly SKPaint paint = new() { IsAntialias = false };
    Particle[] particles = Array.Empty<Particle>();
    SKRect[] sources = Array.Empty<SKRect>();
    SKRotationScaleMatrix[] transforms = Array.Empty<SKRotationScaleMatrix>();
    SKColor[] colors = Array.Empty<SKColor>();
    int count;
    float cycleTime;
    /// <summary>
    /// Fraction of a particle that the rate has earned but not yet emitted, carried from step to
    /// step.
    /// </summary>
    float rateDebt;
    bool emitting;
    Matrix4x4 emitterToWorld;
    float emitterRotation;

    public ParticleSettings Settings { get; set; } = new();

    /// <summary>Plays whenever the component is enabled (a pooled effect switched on plays at once).</summary>
    public bool PlayOnEnable = true;

    /// <summary>True while a cycle emits.</summary>
    public bool IsEmitting => emitting;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>True while emitting or while any particle lives: from <see cref="Play"/> until the last particle dies.</summary>
    public bool IsPlaying => IsAlive;

    public int ParticleCount => count;

    /// <summary>The length of one emission cycle in seconds.</summary>
    public float MainDuration => Settings.Duration;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>Starts a cycle from its beginning; does nothing while already emitting or switched off.</summary>
    public void Play()
    {
        if (emitting || !IsActiveAndEnabled) return;
        emitting = true;
        cycleTime = 0f;
        rateDebt = 0f;
        // Bursts at time zero go off here, because the first step covers only times after zero.
        BurstsIn(float.NegativeInfinity, 0f);
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clearAll"/>.</summary>
    public void Stop(bool clearAll = false)
    {
        emitting = false;
        if (clearAll) count = 0;
    }

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once, outside the cycle's bursts.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0) return;
        CaptureEmitter();
        // `Spawn` returns false at the particle cap, which ends the loop and drops the remainder.
        for (var i = 0; i < particleCount && Spawn(); i++) { }
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>
    /// Clearing `emitting` lets the next `Play` start, since it does nothing while that is set;
    /// clearing `count` makes a reused effect begin empty.
    /// </summary>
    protected internal override void OnDisabled()
    {
        emitting = false;
        count = 0;
    }

    protected internal override void OnUpdate() => Simulate(Engine.Clock.DeltaTime);

    protected internal override void OnDestroyed() => paint.Dispose();

    /// <summary>Advances the effect by the given scaled seconds.</summary>
    public void Simulate(float seconds)
    {
        // Ageing comes before emission, so particles born in this step are first drawn at age
        // zero, where they were born.
        if (seconds <= 0f) return;
        Age(seconds);
        if (emitting) Advance(seconds);
    }

    void Age(float dt)
    {
        var gravity = Settings.Gravity * dt;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and `i` stays put, so the moved one is aged
                // in this same pass.
                particles[i] = particles[--count];
                continue;
            }
            // Velocity changes before position, so this step's gravity already affects this step's
            // movement.
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            i++;
        }
    }

    /// <summary>
    /// Covers a step of any length, including one that spans several cycles. With a looping
    /// duration of 1, a clock at 0.9 and a step of 0.3, it emits for 0.9 to 1, wraps the clock to
    /// 0.2, fires the bursts at zero, then emits for 0 to 0.2.
    /// </summary>
    void Advance(float dt)
    {
        var s = Settings;
        var duration = MathF.Max(s.Duration, ShortestCycleSeconds);
        var from = cycleTime;
        cycleTime += dt;
        while (true)
        {
            var to = MathF.Min(cycleTime, duration);
            BurstsIn(from, to);
            EmitByRate(to - from);
            if (cycleTime < duration) return;
            if (!s.Looping)
            {
                emitting = false;
                return;
            }
            cycleTime -= duration;
            from = float.NegativeInfinity;
            BurstsIn(from, 0f);
            from = 0f;
        }
    }

    // Bursts whose time lies in (from, to].
    void BurstsIn(float from, float to)
    {
        // The open lower end keeps a burst that falls exactly on a step boundary from firing in
        // both steps.
        var bursts = Settings.Bursts;
        for (var i = 0; i < bursts.Count; i++)
            if (bursts[i].Time > from && bursts[i].Time <= to) Emit(bursts[i].Count);
    }

    void EmitByRate(float seconds)
    {
        if (Settings.Rate <= 0f || seconds <= 0f) return;
        // At a rate of 10, a step of 0.25 s earns 2.5: two are emitted and 0.5 is kept, so the
        // next such step emits three. Particles refused by the cap are not owed later.
        rateDebt += Settings.Rate * seconds;
        var whole = (int)rateDebt;
        rateDebt -= whole;
        Emit(whole);
    }

    void CaptureEmitter()
    {
        emitterToWorld = Node.LocalToWorld;
        emitterRotation = Node.Rotation;
    }

    /// <summary>
    /// Adds one particle, or returns false at the cap. Lowering `MaxParticles` removes no live
    /// particle; it only blocks births until enough have died.
    /// </summary>
    bool Spawn()
    {
        var s = Settings;
        var max = Math.Max(0, s.MaxParticles);
        if (count >= max) return false;
        if (particles.Length < max) Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));

        var random = Engine.Random;
        Vector2 position, direction;
        switch (s.Shape)
        {
            case EmitterShape.Circle:
                direction = Unit(random.Range(0f, 360f));
                // The square root spreads births evenly over the area: a pick of 0.25 lands at
                // half the radius, which encloses a quarter of the disc.
                position = direction * (s.ShapeRadius * MathF.Sqrt(random.Value));
                break;
            case EmitterShape.Cone:
                direction = Unit(s.ConeDirection + random.Range(-s.ConeSpread / 2f, s.ConeSpread / 2f));
                // Births lie on a straight line through the emitter, at right angles to the cone's
                // direction and reaching `ShapeRadius` to either side.
                var across = Unit(s.ConeDirection + 90f);
                position = across * random.Range(-s.ShapeRadius, s.ShapeRadius);
                break;
            default:
                direction = Unit(random.Range(0f, 360f));
                position = Vector2.Zero;
                break;
        }
        var velocity = direction * random.Range(s.StartSpeed.Min, s.StartSpeed.Max);
        if (s.SimulationSpace == ParticleSimulationSpace.World)
        {
            var world = Vector3.Transform(new Vector3(position, 0f), emitterToWorld);
            position = new Vector2(world.X, world.Y);
            // Velocity is only rotated, so the node's scale moves the birth position but leaves
            // the speed alone.
            velocity = Vector2.Transform(velocity, Matrix3x2.CreateRotation(emitterRotation * MathF.PI / 180f));
        }

        // The slot may hold a dead particle's data, so every field must be set here.
        ref var p = ref particles[count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = 0f;
        // The minimum keeps the division by `Lifetime` in `Draw` defined.
        p.Lifetime = MathF.Max(random.Range(s.StartLifetime.Min, s.StartLifetime.Max), 1e-4f);
        p.Size = random.Range(s.StartSize.Min, s.StartSize.Max);
        p.Rotation = random.Range(s.StartRotation.Min, s.StartRotation.Max);
        p.RotationSpeed = random.Range(s.RotationSpeed.Min, s.RotationSpeed.Max);
        p.Color = s.StartColorMax is { } other ? Lerp(s.StartColor, other, random.Value) : s.StartColor;
        return true;
    }

    protected internal override void Draw(WorldDrawContext context)
    {
        if (count == 0) return;
        var s = Settings;
        SKImage image;
        SKRect source;
        if (s.Sprite is { } sprite)
        {
            if (!sprite.Picture.TryGetImageForDrawing(out image)) return;
            source = sprite.Rect.ToTopDown(sprite.Picture.Height);
        }
        else
        {
            image = ParticleTextures.Get(s.ParticleShape);
            source = new SKRect(0, 0, image.Width, image.Height);
        }
        EnsureDrawCapacity();

        var local = s.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Node.LocalToWorld : Matrix4x4.Identity;
        var baseRotation = local ? Node.Rotation : 0f;
        // Converts a size in world units to a scale of the source picture. At 100 pixels per unit,
        // node scale 1 and a source 64 wide, size 0.2 gives 0.3125, drawn 20 pixels wide.
        var pixelsPerWorld = context.PixelsPerUnit * MathF.Abs(Node.LossyScale.X) / source.Width;
        var ax = source.Width / 2f;
        var ay = source.Height / 2f;
        var spark = s.Sprite is null && s.ParticleShape == ParticleShape.Spark;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Lifetime;
            var world = local ? Vector2.Transform(p.Position, toWorld) : p.Position;
            var pixel = context.WorldToPixel.MapPoint(world.X, world.Y);
            var scale = p.Size * (s.SizeOverLifeStart + (s.SizeOverLifeEnd - s.SizeOverLifeStart) * t) * pixelsPerWorld;
            var degrees = baseRotation + (spark ? Rotation.FromDirection(p.Velocity.X, p.Velocity.Y) : p.Rotation);
            // The canvas is y-down, so a counter-clockwise world angle turns the other way here.
            var radians = -degrees * (MathF.PI / 180f);
            var scos = scale * MathF.Cos(radians);
            var ssin = scale * MathF.Sin(radians);
            sources[i] = source;
            // The offsets put the picture's centre, not its corner, on the particle: unturned at
            // scale 0.5, a 64-wide source centred on x 100 starts at 84.
            transforms[i] = new SKRotationScaleMatrix(scos, ssin, pixel.X - scos * ax + ssin * ay, pixel.Y - ssin * ax - scos * ay);
            colors[i] = Multiply(p.Color, Lerp(s.ColorOverLifeStart, s.ColorOverLifeEnd, t));
        }
        // The batch arrays are longer than the live count; the rest draw as empty quads.
        Array.Fill(transforms, default, count, transforms.Length - count);

        var canvas = context.Canvas;
        canvas.SetMatrix(context.PixelMatrix);
        paint.BlendMode = s.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver;
        canvas.DrawAtlas(image, sources, transforms, colors, SKBlendMode.Modulate, WorldDrawContext.Sampling, paint);
    }

    /// <summary>
    /// The atlas call takes whole arrays, so they are kept near the live count. They grow in steps
    /// of 32 and shrink once longer than both 128 and four times the count: 70 particles in arrays
    /// of 320 get new ones of 96. Old contents are lost, so this must run before `Draw` fills them.
    /// </summary>
    void EnsureDrawCapacity()
    {
        var length = transforms.Length;
        if (length >= count && length <= Math.Max(4 * count, 4 * DrawBatchStep)) return;
        var size = (count + DrawBatchStep - 1) / DrawBatchStep * DrawBatchStep;
        sources = new SKRect[size];
        transforms = new SKRotationScaleMatrix[size];
        colors = new SKColor[size];
    }

    static Vector2 Unit(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>
    /// Expects `t` from 0 to 1; adding 0.5 rounds to nearest, so halfway from 0 to 255 gives 128.
    /// </summary>
    static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t + 0.5f),
        (byte)(a.Green + (b.Green - a.Green) * t + 0.5f),
        (byte)(a.Blue + (b.Blue - a.Blue) * t + 0.5f),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t + 0.5f));

    /// <summary>
    /// Treats 255 as one and rounds down: 128 times 128 gives 64.
    /// </summary>
    static SKColor Multiply(SKColor a, SKColor b) => new(
        (byte)(a.Red * b.Red / 255),
        (byte)(a.Green * b.Green / 255),
        (byte)(a.Blue * b.Blue / 255),
        (byte)(a.Alpha * b.Alpha / 255));

    /// <summary>
    /// `Position` and `Velocity` are in the emitter's space or the world's, according to
    /// `SimulationSpace` at birth. `Size` and `Color` keep their birth values; the changes over
    /// life are applied only when drawing.
    /// </summary>
    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float RotationSpeed;
        public SKColor Color;
    }
}
