/*
 * Checks what UI event listeners and component references point to after a template is cloned, and
 * how persistent calls, stored as a target and a method name, behave when invoked. Counter is the
 * target that records what reached it. UiFixture supplies the canvas, the clicks and the host log,
 * where a persistent call that cannot be made must appear instead of throwing.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class ListenerCloneTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Its methods cover three call shapes: no argument, a fixed integer stored with the listener,
    /// and the float that the event itself passes.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int Hits;
        public List<object?> Args = new();
        public void Hit() => Hits++;
        public void HitWith(int n) { Hits += n; Args.Add(n); }
        public void Volume(float v) => Args.Add(v);
    }

    [Fact]
    public void Persistent_listeners_of_a_cloned_template_call_the_clone_not_the_template()
    {
        var template = GameObject.CreateTemplate("card");
        template.AddComponent<RectTransform>(r => r.Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(100, 100)));
        template.AddComponent<Panel>();
        var counter = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddPersistent(counter, nameof(Counter.Hit));
        button.OnClick.AddPersistent(counter, nameof(Counter.HitWith), 10);
        // Throws if it is ever invoked, so a copy of it carried over to the clone could not go
        // unnoticed when the clone is clicked.
        button.OnClick.AddListener(() => throw new InvalidOperationException("runtime listeners stay with their object"));

        var clone = EngineObject.Instantiate(template, ui.Canvas.Transform);
        ui.Step();
        ui.Click(new Vector2(150, 150));
        var cloned = clone.GetComponent<Counter>()!;
        // Hit adds 1 and HitWith adds its stored 10, so 11 shows that both calls ran once on the
        // clone.
        Assert.Equal(11, cloned.Hits);
        Assert.Equal(0, counter.Hits);
        // ListenerCount covers runtime listeners only: it is zero although two persistent calls
        // have just run.
        Assert.Equal(0, clone.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Empty(ui.Host.Log.Errors);
    }

    [Fact]
    public void A_cloned_slider_moves_its_own_fill_and_handle()
    {
        var template = GameObject.CreateTemplate("row");
        template.AddComponent<RectTransform>(r => r.Place(Anchor.TopLeft, Vector2.Zero, new Vector2(400, 40)));
        var slider = UiBuilder.Slider(template.Transform, "s", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var clone = EngineObject.Instantiate(template, ui.Canvas.Transform).GetComponentInChildren<Slider>()!;
        clone.Value = 0.9f;
        Assert.Equal(0.9f, clone.FillRect!.AnchorMax.X, 3);
        // The clone's reference must lead to a rect inside the clone; one still aimed at the
        // template would move the template's fill instead.
        Assert.True(clone.FillRect.GameObject.Transform.IsChildOf(clone.Transform));
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void A_persistent_value_listener_receives_the_slider_value()
    {
        var s = UiBuilder.Slider(ui.Canvas.Transform, "s", Anchor.TopLeft, Vector2.Zero, new Vector2(200, 40));
        var c = s.GameObject.AddComponent<Counter>();
        s.OnValueChanged.AddPersistent(c, nameof(Counter.Volume));
        s.Value = 0.25f;
        // No argument was stored with the listener, so the recorded number can only be the
        // slider's new value, delivered once.
        Assert.Equal([0.25f], c.Args);
    }

    [Fact]
    public void A_persistent_call_to_a_missing_method_or_a_destroyed_target_is_logged_not_thrown()
    {
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        var c = b.GameObject.AddComponent<Counter>();
        b.OnClick.AddPersistent(c, "Nope");
        b.Press();
        // The predicate overload demands exactly one matching entry and ignores unrelated errors.
        Assert.Single(ui.Host.Log.Errors, e => e.Contains("Nope"));
        var other = new GameObject("other").AddComponent<Counter>();
        b.OnClick.AddPersistent(other, nameof(Counter.Hit));
        EngineObject.Destroy(other.GameObject);
        // The frame between Destroy and the press lets the destruction take effect. The listener
        // for the missing method is still attached, so the check below looks for a matching
        // message among possibly several.
        ui.Step();
        b.Press();
        Assert.Contains(ui.Host.Log.Errors, e => e.Contains("destroyed"));
    }

    [Fact]
    public void A_persistent_call_can_show_and_hide_an_object()
    {
        var panel = new GameObject("panel");
        var b = ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        // The target here is a GameObject and not a component, and the stored false is handed to
        // SetActive on each press.
        b.OnClick.AddPersistent(panel, nameof(GameObject.SetActive), false);
        b.Press();
        Assert.False(panel.ActiveSelf);
    }
}
