/*
 * Checks that a coroutine which deactivates its own object runs on to its next yield and is then
 * dropped, whether the outer routine or one nested in it does the hiding.
 */
using System.Collections;
using Busline.Engine;
using Busline.Engine.Tests.Core;

namespace Busline.Engine.Tests.Regression;

public sealed class RoutineHidesItsObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_hides_its_own_object_finishes_its_step_and_ends(bool fromNestedRoutine)
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        host.Step();
        IEnumerator Hide()
        {
            r.GameObject.SetActive(false);
            r.Journal.Add("hidden");
            yield return null;
            r.Journal.Add("never");
        }
        IEnumerator Outer()
        {
            // Waiting a frame first makes the hiding happen while the routine is being resumed.
            yield return null;
            if (fromNestedRoutine) yield return Hide();
            else
            {
                r.GameObject.SetActive(false);
                r.Journal.Add("hidden");
                yield return null;
            }
            r.Journal.Add("never");
        }
        var c = r.StartCoroutine(Outer());
        host.StepFrames(4);
        Assert.Contains("hidden", r.Journal);
        Assert.DoesNotContain("never", r.Journal);
        Assert.True(c.IsDone);
        // No routine may stay registered, which covers the waiting outer one in the nested case as
        // well as the inner one.
        Assert.Equal(0, host.Runtime.RoutineCount);
    }
}
