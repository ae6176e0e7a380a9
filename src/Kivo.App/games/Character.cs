using System.Collections;
using System.Numerics;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// What the cat chases: it hops between random points of the view, now and then halts before a
/// hop, turns to face where it goes, makes its game's sounds, and is caught by lifting the one
/// finger that holds it.
/// </summary>
public sealed class Character : Component, IWorldPointerDown, IWorldDrag, IWorldPointerUp
{
    public const string BirdSoundName = "bird_sound";

    /// <summary>The slowest speed a character moves at; a configured speed of 0 or less would never arrive.</summary>
    public const int MinimumSpeed = 1;

    internal const int NoPointer = int.MinValue;
    const float SpeedToUnitsPerSecond = 1.5f;
    const int ExtraTargetDraws = 6;
    // Draws a target may take to find a way that keeps out of the zone (a corner of the view: rarely more than two).
    const int KeepOutDraws = 24;
    const float HaltChance = 0.05f;
    const float MinHaltSeconds = 0.7f, MaxHaltSeconds = 3.5f;
    const float MinSoundGapSeconds = 2f, MaxSoundGapSeconds = 5f;
    const float RadiansToDegrees = 57.29578f;
    const float UpAlongHeadingDegrees = 270f;

    static readonly RunEvent<Vector3> CharacterCatchedEvent = new();

    public GameData? gameData;
    public GameType? gameType;

    /// <summary>Shown while a finger holds the character.</summary>
    public Node? particlesHold;

    /// <summary>Degrees per second toward the heading; lower is lazier, higher snappier.</summary>
    public float turnSpeed = 540f;

    /// <summary>World units a new target lies at least this far away, so the character does not wobble between near points.</summary>
    public float minHopDistance = 3f;

    /// <summary>Where it never goes, nor passes on its way (the pause button's part of the view); none goes everywhere.</summary>
    public KeepOutZone? keepOut;

    internal AudioSource? audioSource;
    internal Vector3 targetPosition;
    Coroutine? soundRoutine;
    internal bool isCatched;
    internal bool isStoppedMoving;
    internal int moveTweenId = -1;
    internal int delayedCallId = -1;
    internal float targetAngle;
    internal bool hasTargetAngle;
    internal int activePointerId = NoPointer;
    bool initialized;

    /// <summary>The game's camera; set before <see cref="Init"/>.</summary>
    public Camera2D? MainCamera { get; set; }

    /// <summary>Raised on every catch with the world point where the finger was lifted (z = 0).</summary>
    public static event Action<Vector3> CharacterCatched
    {
        add => CharacterCatchedEvent.Add(value);
        remove => CharacterCatchedEvent.Remove(value);
    }

    /// <summary>Raised right after <see cref="CharacterCatched"/>, with the same point.</summary>
    public UIEvent<Vector3> OnCharacterTaped { get; } = new();

    bool NeverTurns => gameType?.characterSound is { Count: > 0 } sounds && sounds[0]?.Name == BirdSoundName;

    float UnitsPerSecond => Math.Max(gameData?.CharacterSpeed ?? MinimumSpeed, MinimumSpeed) * SpeedToUnitsPerSecond;

    /// <summary>Starts the character: sounds, a random place in view, the first hop.</summary>
    public void Init()
    {
        audioSource = GetComponent<AudioSource>();
        soundRoutine = StartRoutine(PlayCharacterSound());
        Node.Position = GenerateRandomPosition();
        SetNewRandomPosition();
        MoveTowardsTarget();
        initialized = true;
    }

    protected override void OnEnabled()
    {
        if (!initialized) return;
        // Back from a pause: hop on from where it stands.
        soundRoutine = StartRoutine(PlayCharacterSound());
        SetNewRandomPosition();
        MoveTowardsTarget();
    }

    protected override void OnDisabled()
    {
        CancelActiveTween();
        isCatched = false;
        activePointerId = NoPointer;
        particlesHold?.SetActive(false);
        StopRoutine(soundRoutine);
        soundRoutine = null;
        audioSource?.Stop();
    }

    protected override void OnLateUpdate()
    {
        if (!hasTargetAngle || isCatched) return;
        var current = Node.Rotation;
        var next = Rotation.RotateTowards(current, targetAngle, turnSpeed * Engine.Clock.DeltaTime);
        if (next != current) Node.Rotation = next;
    }

    // ---- touch ----

    public void OnWorldPointerDown(WorldPointerEvent e)
    {
        if (isCatched) return;
        isCatched = true;
        activePointerId = e.PointerId;
        CancelActiveTween();
        Vibrate();
        particlesHold?.SetActive(true);
    }

    public void OnWorldDrag(WorldPointerEvent e)
    {
        if (!isCatched || e.PointerId != activePointerId) return;
        Node.Position = ToWorld(e.ScreenPosition);
    }

    public void OnWorldPointerUp(WorldPointerEvent e)
    {
        if (IsDestroyed || Node.IsDestroyed || !isCatched || e.PointerId != activePointerId) return;
        activePointerId = NoPointer;
        Vibrate();
        Node.Position = GenerateRandomPosition();
        SetNewRandomPosition();
        particlesHold?.SetActive(false);
        isCatched = false;
        var point = ToWorld(e.ScreenPosition);
        CharacterCatchedEvent.Invoke(point);
        MoveTowardsTarget();
        OnCharacterTaped.Invoke(point);
    }

    Vector3 ToWorld(Vector2 screen) => VectorMath.Flat(Camera.ScreenToWorld(screen));

    Camera2D Camera => MainCamera ?? Camera2D.Main ?? throw new InvalidOperationException("A character needs its camera.");

    // ---- wandering ----

    /// <summary>A random point of the view, outside the keep-out zone.</summary>
    internal Vector3 GenerateRandomPosition()
    {
        var point = RandomPointInView();
        for (var draws = 1; draws < KeepOutDraws && keepOut?.Contains(point) == true; draws++) point = RandomPointInView();
        return point;
    }

    Vector3 RandomPointInView()
    {
        var camera = Camera;
        var centre = camera.Node.Position;
        var s = camera.OrthographicSize;
        var w = s * Engine.Screen.Width / (float)Engine.Screen.Height;
        var random = Engine.Random;
        var x = random.Range(centre.X - w, centre.X + w);
        var y = random.Range(centre.Y - s, centre.Y + s);
        return new Vector3(x, y, 0f);
    }

    /// <summary>The next hop's target: far enough to be a hop, on a way that keeps out of the zone.</summary>
    internal void SetNewRandomPosition()
    {
        var p = Node.Position;
        var minSq = minHopDistance * minHopDistance;
        Vector3? best = null;
        var bestSq = -1f;
        for (var draws = 0; draws < KeepOutDraws && (best is null || (bestSq < minSq && draws <= ExtraTargetDraws)); draws++)
        {
            var candidate = GenerateRandomPosition();
            if (keepOut?.Crosses(p, candidate) == true) continue;
            var sq = Vector3.DistanceSquared(candidate, p);
            if (sq > bestSq)
            {
                best = candidate;
                bestSq = sq;
            }
        }
        // No clear way found this time: it stays put and draws again when this hop ends.
        var target = best ?? p;
        targetPosition = new Vector3(target.X, target.Y, 0f);
    }

    internal void MoveTowardsTarget()
    {
        if (IsDestroyed || Node.IsDestroyed) return;
        CancelActiveTween();
        var distance = Vector3.Distance(Node.Position, targetPosition);
        if (!NeverTurns) RotateTowardsTarget();
        var tween = Engine.Tweens.Move(Node, targetPosition, distance / UnitsPerSecond)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                SetNewRandomPosition();
                MoveTowardsTarget();
            });
        moveTweenId = tween.Id;

        var random = Engine.Random;
        if (random.Value < HaltChance)
        {
            Engine.Tweens.Pause(moveTweenId);
            isStoppedMoving = true;
            var halt = random.Range(MinHaltSeconds, MaxHaltSeconds);
            delayedCallId = Engine.Tweens.DelayedCall(halt, EndHalt, this).Id;
        }
    }

    void EndHalt()
    {
        delayedCallId = -1;
        isStoppedMoving = false;
        Engine.Tweens.Resume(moveTweenId);
    }

    void CancelActiveTween()
    {
        Engine.Tweens.Cancel(moveTweenId);
        if (delayedCallId != -1)
        {
            Engine.Tweens.Cancel(delayedCallId);
            delayedCallId = -1;
        }
        isStoppedMoving = false;
    }

    void RotateTowardsTarget()
    {
        var offset = targetPosition - Node.Position;
        if (offset.LengthSquared() < 0.0001f) return;
        targetAngle = MathF.Atan2(offset.Y, offset.X) * RadiansToDegrees + UpAlongHeadingDegrees;
        if (hasTargetAngle) return;
        Node.Rotation = targetAngle;
        hasTargetAngle = true;
    }

    IEnumerator PlayCharacterSound()
    {
        var random = Engine.Random;
        while (true)
        {
            var sounds = gameType?.characterSound;
            if (sounds is { Count: > 0 })
            {
                var index = random.Range(sounds.Count);
                if (!isStoppedMoving && audioSource != null) audioSource.PlayOneShot(sounds[index]);
            }
            yield return new WaitForSeconds(random.Range(MinSoundGapSeconds, MaxSoundGapSeconds));
        }
    }

    void Vibrate()
    {
        if (Engine.Prefs.GetInt(ToggleType.Vibration.PlayerPrefsKey(), 1) == 1) Engine.Haptics.Impact(HapticStrength.Medium);
    }
}
