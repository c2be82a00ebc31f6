namespace Breachline.Engine.Core;

/// <summary>
/// Load-time work (sounds, textures) started on a worker thread so the frame that first needs its result finds it
/// ready. The work must be pure and cached where it is asked for: a failure here is dropped, because the main thread
/// makes the thing again when it asks and fails in the open there.
/// </summary>
public static class MakeAhead
{
    /// <summary>Starts <paramref name="work"/> the first time <paramref name="started"/> is seen at 0; later calls do nothing.</summary>
    public static void Once(ref int started, Action work)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Start(work);
    }

    /// <summary>Starts <paramref name="work"/> on a worker thread.</summary>
    public static void Start(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            try { w(); }
            catch (Exception) { /* made again, and failing in the open, where it is asked for */ }
        }, work, preferLocal: false);
    }
}
