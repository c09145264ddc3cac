/*
 * Compares the engine's cost per frame with that of a hand-written loop doing equivalent work. Run
 * fills a headless host with empty behaviours and waiting routines, warms it up and times it with
 * MeasureEngine, then does the same for plain arrays with MeasurePlain. Both return nanoseconds
 * per frame, from which Run derives the ratio and the cost per behaviour.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Bench;

/// <summary>
/// One engine frame with 10,000 active behaviours whose per-frame work is empty and 1,000
/// routines waiting on game time, against a plain loop making the same calls.
/// </summary>
public static class EngineBench
{
    public const int Behaviours = 10_000;
    public const int Routines = 1_000;

    private sealed class Empty : Behaviour, IUpdate
    {
        public void Update() { }
    }

    private sealed class Waiter : Behaviour, IStart
    {
        /// <summary>
        /// One shared wait object, so the yield creates nothing new. Its million seconds are far
        /// beyond the roughly 137 s of game time simulated here (200 + 4 × 2000 frames), so no
        /// routine resumes during a measurement.
        /// </summary>
        private static readonly WaitForSeconds LongWait = new(1e6f);
        public void Start() => StartCoroutine(Wait());
        private static IEnumerator Wait()
        {
            while (true) yield return LongWait;
        }
    }

    // The plain loop's equivalent of a routine that waits on game time: a resume time compared each frame.
    private sealed class PlainWaiter { public double Until = 1e6; }

    public static int Run()
    {
        using var host = new HeadlessHost(seed: 1);
        using (host.Runtime.BatchCreation())
        {
            for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Empty>();
            for (int i = 0; i < Routines; i++) new GameObject("r" + i).AddComponent<Waiter>();
        }
        // Lets the behaviours start and the routines reach their first wait before timing begins.
        host.StepFrames(200);

        const int frames = 2000;
        // Three discarded rounds let the JIT settle, so only the fourth counts for time and
        // allocation.
        for (int round = 0; round < 3; round++) MeasureEngine(host, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double engineNs = MeasureEngine(host, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var plainTargets = new IUpdate[Behaviours];
        for (int i = 0; i < Behaviours; i++) plainTargets[i] = new PlainEmpty();
        var plainWaiters = new PlainWaiter[Routines];
        for (int i = 0; i < Routines; i++) plainWaiters[i] = new PlainWaiter();
        for (int round = 0; round < 3; round++) MeasurePlain(plainTargets, plainWaiters, frames);
        double plainNs = MeasurePlain(plainTargets, plainWaiters, frames);

        double nsPerBehaviour = engineNs / Behaviours;
        double ratio = engineNs / plainNs;
        Console.WriteLine($"engine frame: {engineNs / 1000:F1} us, plain loop: {plainNs / 1000:F1} us, routines running: {host.Runtime.RoutineCount}");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "engine",
            nsPerBehaviour = Math.Round(nsPerBehaviour, 2),
            ratioToPlainLoop = Math.Round(ratio, 2),
            bytesPerFrame = bytes / frames,
        }));
        return 0;
    }

    /// <summary>
    /// Implements the same interface as the engine's empty behaviour, so the plain loop also calls
    /// Update through IUpdate.
    /// </summary>
    private sealed class PlainEmpty : IUpdate
    {
        public void Update() { }
    }

    private static double MeasureEngine(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.Runtime.Tick(1f / 60f);
        // Milliseconds × 1e6 are nanoseconds: 100 ms over 2,000 frames gives 50,000 ns per frame.
        return sw.Elapsed.TotalMilliseconds * 1e6 / frames;
    }

    private static double MeasurePlain(IUpdate[] targets, PlainWaiter[] waiters, int frames)
    {
        double t = 0;
        int resumed = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            t += 1.0 / 60.0;
            for (int i = 0; i < targets.Length; i++) targets[i].Update();
            // The clock restarts at 0 in each call and reaches only about 33 s, so the comparison
            // runs for each waiter but never succeeds.
            for (int i = 0; i < waiters.Length; i++) if (t >= waiters[i].Until) resumed++;
        }
        var ns = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        // Using the count after the loop keeps the JIT from dropping the comparisons as dead work.
        GC.KeepAlive(resumed);
        return ns;
    }
}
