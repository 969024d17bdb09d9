using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Makes tweens and finds them by target. Every tween starts at the next tween step of the main loop.
/// Value, move, scale, rotate, fade and colour tweens default to <see cref="Ease.OutQuad"/>; punches, shakes and sequences to
/// <see cref="Ease.Linear"/>. Transform tweens target their transform and stop silently when its object is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>Moves a number from its value at the start to end.</summary>
    public static Tween To(Func<float> get, Action<float> set, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return FloatTween.Make(get, set, end, duration);
    }

    /// <summary>Moves a vector from its value at the start to end.</summary>
    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Vector3Tween(get, set, end, duration);
    }

    /// <summary>Moves a colour from its value at the start to end.</summary>
    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return ColorTween.Make(get, set, end, duration);
    }

    /// <summary>Counts from one whole number to another; step hears each new value, ending with exactly <paramref name="to"/>.</summary>
    public static Tween ToInt(int from, int to, float duration, Action<int> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        return new IntTween(from, to, duration, step);
    }

    /// <summary>Moves a transform to a world position.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.Position, to, duration);

    /// <summary>Moves a transform to a position relative to its parent.</summary>
    public static Tween LocalMove(Transform t, Vector3 to, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.LocalPosition, to, duration);

    /// <summary>Moves a transform's local X only, leaving Y and Z to others.</summary>
    public static Tween MoveX(Transform t, float x, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.LocalX, new Vector3(x, 0f, 0f), duration);

    /// <summary>Moves a transform's local Y only, leaving X and Z to others.</summary>
    public static Tween MoveY(Transform t, float y, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.LocalY, new Vector3(0f, y, 0f), duration);

    /// <summary>Scales a transform to a local scale.</summary>
    public static Tween Scale(Transform t, Vector3 to, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.LocalScale, to, duration);

    /// <summary>Scales a transform to the same local scale on every axis.</summary>
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>Turns a transform to a world rotation given as Euler degrees, the short way round.</summary>
    public static Tween Rotate(Transform t, Vector3 eulerTo, float duration)
        => new TransformTween(NotNull(t), TransformTween.Property.Rotation, eulerTo, duration);

    /// <summary>Fades the alpha of something coloured, leaving its red, green and blue to others.</summary>
    public static Tween Fade(IColored c, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(c);
        return ColoredTween.Make(c, alphaOnly: true, new Color(0f, 0f, 0f, alpha), duration);
    }

    /// <summary>Changes the whole colour, alpha included, of something coloured.</summary>
    public static Tween Color(IColored c, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(c);
        return ColoredTween.Make(c, alphaOnly: false, to, duration);
    }

    /// <summary>
    /// Springs the local scale towards scale + punch and back, swinging about <paramref name="vibrato"/> times a second;
    /// elasticity 1 swings as far past the start as towards the punch, 0 never past the start. Ends exactly at the start.
    /// </summary>
    public static Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => PunchTween.Make(NotNull(t), TransformChannel.Scale, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchScale"/>, on the local position.</summary>
    public static Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => PunchTween.Make(NotNull(t), TransformChannel.Position, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="PunchScale"/>, on the local rotation, the punch in Euler degrees.</summary>
    public static Tween PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => PunchTween.Make(NotNull(t), TransformChannel.Rotation, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position within <paramref name="strength"/> units on every axis: about <paramref name="vibrato"/>
    /// moves a second, each within ±<paramref name="randomness"/> degrees of the reverse of the last (0: a straight line,
    /// 180: anywhere), whole units with snapping, shrinking towards the end with fade-out. Ends exactly at the start.
    /// </summary>
    public static Tween ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>As the other ShakePosition, with a strength per axis (0 leaves that axis still).</summary>
    public static Tween ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeTween.Make(NotNull(t), TransformChannel.Position, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>As ShakePosition, on the local rotation, strength in degrees.</summary>
    public static Tween ShakeRotation(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>As ShakePosition, on the local rotation, strength in degrees per axis.</summary>
    public static Tween ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeTween.Make(NotNull(t), TransformChannel.Rotation, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>As ShakePosition, on the local scale.</summary>
    public static Tween ShakeScale(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeScale(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>As ShakePosition, on the local scale, strength per axis.</summary>
    public static Tween ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
        => ShakeTween.Make(NotNull(t), TransformChannel.Scale, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>An empty sequence to fill with Append, Join, AppendInterval and AppendCallback.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Runs an action after this many seconds (game time unless set unscaled); killing the tween cancels it.</summary>
    public static Tween DelayedCall(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new CallbackTween(delay, action);
    }

    /// <summary>
    /// Kills every active tween whose target is this object (the transform or coloured thing given, or SetTarget's value),
    /// completing each first when asked; returns how many. Tweens inside a sequence are reached through the sequence.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Kill(target, complete);
    }

    /// <summary>
    /// Keeps up to <paramref name="count"/> ended tweens of each reusable kind (punch, shake, fade and colour, value)
    /// ready for tweens made later and handed back with <see cref="Tween.Release"/>, so the first effects of a level
    /// make no garbage either.
    /// </summary>
    public static void Reserve(int count)
    {
        PunchTween.Reserve(count);
        ShakeTween.Reserve(count);
        ColoredTween.Reserve(count);
        ColorTween.Reserve(count);
        FloatTween.Reserve(count);
    }

    /// <summary>True while an active tween (playing or paused) has this target.</summary>
    public static bool IsTweening(object target) => target != null && TweenRunner.IsTweening(target);

    /// <summary>Kills every active tween without completing it; returns how many.</summary>
    public static int KillAll() => TweenRunner.KillAll();

    /// <summary>Number of active tweens, those inside sequences not counted.</summary>
    public static int ActiveCount => TweenRunner.Count;

    private static Transform NotNull(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
    }
}
