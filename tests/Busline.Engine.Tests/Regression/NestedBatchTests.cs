/*
 * Checks the wake order when an object's OnAwake callback clones a template while its own batch is
 * still waking, using one shared journal as the record.
 */
using Busline.Engine.Tests.Core;

namespace Busline.Engine.Tests.Regression;

public sealed class NestedBatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clone_made_while_a_batch_wakes_does_not_wake_the_rest_of_that_batch_early()
    {
        var journal = new List<string>();
        var template = GameObject.CreateTemplate("T");
        // Lists are copied into a clone, delegates are shared: the clone reports through its delegate.
        template.AddComponent<Recorder>(r => r.OnAwake = _ => journal.Add("clone.Awake"));
        using (host.Runtime.BatchCreation())
        {
            new GameObject("first").AddComponent<Recorder>(r =>
            {
                r.Journal = journal;
                r.Label = "first";
                r.OnAwake = _ =>
                {
                    EngineObject.Instantiate(template);
                    journal.Add("first.Awake.end");
                };
            });
            new GameObject("second").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "second"; });
        }
        // The clone wakes inside the Instantiate call, so its entry falls between the start and
        // the end of first's Awake. The second object must wait until first has been both awakened
        // and enabled; an inner batch that also woke the outer queue would put second.Awake before
        // first.Awake.end.
        Assert.Equal(["first.Awake", "clone.Awake", "first.Awake.end", "first.OnEnable", "second.Awake", "second.OnEnable"], journal);
    }
}
