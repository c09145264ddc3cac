/*
 * Pins down how named virtual axes are shared through the static VirtualInput calls, which act on
 * the registry of the current runtime. The tests register axes directly or through AxisUser, a
 * behaviour that looks a name up when it starts, then check identity, values and logged errors.
 * They cover sharing between objects, scene loads, refused duplicates, unknown names, non-finite
 * values and separation between runtimes.
 */
namespace Busline.Engine.Tests.Input;

public sealed class VirtualAxisTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each begins with its own
    /// runtime and an exact registry count can be asserted.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A user of a named axis the way a drag controller uses one: reuse by name, else create and register.</summary>
    private sealed class AxisUser : Behaviour, IStart
    {
        public string AxisName = "Horizontal";
        public VirtualAxis? Axis;
        public void Start()
        {
            // The lookup has to come first: registering a second axis under a taken name is
            // refused, which would leave this user with an axis nobody else reads.
            if (VirtualInput.AxisExists(AxisName)) Axis = VirtualInput.VirtualAxisReference(AxisName);
            else
            {
                Axis = new VirtualAxis(AxisName);
                VirtualInput.RegisterVirtualAxis(Axis);
            }
        }
    }

    [Fact]
    public void Two_users_of_one_axis_name_share_one_axis()
    {
        var a = new GameObject("a").AddComponent<AxisUser>();
        var b = new GameObject("b").AddComponent<AxisUser>();
        // Start runs within this step, so Axis is null until then; the first user to start
        // registers the axis and the other finds it.
        host.Step();
        Assert.NotNull(a.Axis);
        Assert.Same(a.Axis, b.Axis);
        a.Axis!.Update(5f);
        Assert.Equal(5f, b.Axis!.Value);
        Assert.Equal(5f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(1, VirtualInput.Registry.Count);
    }

    [Fact]
    public void Axes_survive_scene_loads_and_a_later_user_finds_them()
    {
        host.Runtime.Scenes.Register("one", 0, _ => new GameObject("a").AddComponent<AxisUser>());
        host.Runtime.Scenes.Register("two", 1, _ => new GameObject("b").AddComponent<AxisUser>());
        host.Load("one");
        host.Step();
        var first = VirtualInput.VirtualAxisReference("Horizontal");
        first!.Update(2f);
        host.Load("two");
        host.Step();
        // The user found after the second load ran its own Start, so getting the same object with
        // its value of 2 shows that the registry outlived the first scene.
        var user = EngineObject.FindObjectOfType<AxisUser>()!;
        Assert.Same(first, user.Axis);
        Assert.Equal(2f, user.Axis!.Value);
    }

    [Fact]
    public void A_second_axis_under_a_taken_name_is_refused_and_the_first_kept()
    {
        var first = new VirtualAxis("Vertical");
        Assert.True(VirtualInput.RegisterVirtualAxis(first));
        Assert.False(VirtualInput.RegisterVirtualAxis(new VirtualAxis("Vertical")));
        Assert.Same(first, VirtualInput.VirtualAxisReference("Vertical"));
        Assert.Contains(host.Log.Errors, l => l.Contains("already a virtual axis named Vertical"));
    }

    [Fact]
    public void Unknown_names_read_zero_and_writes_to_them_are_dropped_with_a_message()
    {
        Assert.Equal(0f, VirtualInput.GetAxis("Nope"));
        // Writing to an unknown name logs an error and does not create the axis, as the next check
        // confirms.
        VirtualInput.SetAxis("Nope", 3f);
        Assert.False(VirtualInput.AxisExists("Nope"));
        Assert.Contains(host.Log.Errors, l => l.Contains("Nope"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_values_are_stored_as_zero(float bad)
    {
        var axis = VirtualInput.GetOrCreateAxis("X");
        axis.Update(bad);
        Assert.Equal(0f, VirtualInput.GetAxis("X"));
    }

    [Fact]
    public void Axes_are_per_runtime()
    {
        VirtualInput.GetOrCreateAxis("Horizontal").Update(1f);
        // Creating a second host makes its runtime the current one, so the static calls now look
        // in an empty registry until MakeCurrent switches back.
        using var other = new HeadlessHost();
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        host.Runtime.MakeCurrent();
        Assert.True(VirtualInput.AxisExists("Horizontal"));
    }
}
