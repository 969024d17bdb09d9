namespace Velmora.Engine;

/// <summary>
/// Ended tweens of one kind that were handed back with <see cref="Tween.Release"/>, kept for the next tween of that
/// kind. Per thread, as tweens belong to the thread that steps the loop; bounded, so a burst does not stay resident.
/// </summary>
internal static class TweenPool<T> where T : Tween
{
    internal const int Capacity = 64;

    [ThreadStatic] private static Stack<T>? tFree;

    private static Stack<T> sFree => tFree ??= new Stack<T>(Capacity);

    /// <summary>A pooled tween to begin again, or null when the pool is empty.</summary>
    public static T? Take() => sFree.TryPop(out var t) ? t : null;

    public static void Put(T tween)
    {
        var free = sFree;
        if (free.Count < Capacity) free.Push(tween);
    }

    public static int Count => sFree.Count;
}
