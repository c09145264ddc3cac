using Busline.Engine.Vehicles;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;
using static Busline.Game.Tests.frontend.GarageFixture;

namespace Busline.Game.Tests.frontend;

/// <summary>The tuning panel: ranges, preview, saving into the template and the store, resets, prices.</summary>
public class TuningPanelTests
{
    private static GarageFixture Tuning(int coins)
    {
        var f = new GarageFixture(coins: coins).Open();
        f.Click(f.Button("Customise"));
        f.Click(f.Button("TUNING"));
        return f;
    }

    private static float Front(VehicleController k, TuningSetting s) => TuningRanges.AxleValue(k, s, front: true);
    private static float Rear(VehicleController k, TuningSetting s) => TuningRanges.AxleValue(k, s, front: false);

    public static TheoryData<TuningSetting, float, float, float, float> Ranges => new()
    {
        // setting, too low, its minimum, too high, its maximum
        { TuningSetting.SuspensionDistance, 0.05f, 0.2f, 0.9f, 0.45f },
        { TuningSetting.WheelOffset, -1f, -0.15f, 0.6f, 0.15f },
        { TuningSetting.Camber, -40f, -15f, 33f, 20f },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Tuning_values_are_held_to_their_ranges_from_the_sliders_and_from_the_store(TuningSetting setting, float low, float min, float high, float max)
    {
        using var f = Tuning(0);
        var t = f.Tuning;
        t.OnPressingTuningButton((int)setting);
        t.frontSlider!.Value = low;
        t.rearSlider!.Value = high;
        Assert.Equal(min, Front(f.ShownKit, setting), 4);
        Assert.Equal(max, Rear(f.ShownKit, setting), 4);

        // Values in the store that no panel could have written are held too.
        SetKeptTuning(0, setting, true, low);
        SetKeptTuning(0, setting, false, high);
        VehicleCustomisation.ApplyTuning(0, f.Registry.buses[0]);
        Assert.Equal(min, Front(f.TemplateKit(0), setting), 4);
        Assert.Equal(max, Rear(f.TemplateKit(0), setting), 4);
        Assert.True(float.IsFinite(TuningRanges.Clamp(setting, float.NaN)));
    }

    [Fact]
    public void Saving_writes_the_sliders_into_the_template_and_the_store_for_the_price_and_saving_them_again_is_free()
    {
        using var f = Tuning(1200);
        var t = f.Tuning;
        f.Click(f.Button("SUSPENSION"));
        Assert.Equal(0.3f, t.frontSlider!.Value, 4);
        // A vehicle built with more travel than the reset shows its reset at once.
        Assert.False(Showing(t.resetButton));
        Assert.False(Showing(t.saveButton));
        Assert.Equal("1000", t.pricetext!.GetComponent<Engine.UI.Text>()!.Value);

        float y0 = f.Garage.bus!.Transform.Position.Y;
        t.frontSlider.Value = 0.2f;
        t.rearSlider!.Value = 0.22f;
        // Previewed on the turntable: the copy sits lower, the template is untouched.
        Assert.True(f.Garage.bus.Transform.Position.Y < y0 - 0.05f, "the lowered bus sits lower");
        Assert.Equal(0.2f, Front(f.ShownKit, TuningSetting.SuspensionDistance), 4);
        Assert.Equal(0.3f, Front(f.TemplateKit(0), TuningSetting.SuspensionDistance), 4);
        Assert.True(Showing(t.saveButton) && Showing(t.resetButton) && Showing(t.watchVideoButton));

        f.Click(t.saveButton);
        Assert.Equal(200, PlayerPrefsHandler.Coins);
        Assert.Equal(0.2f, Front(f.TemplateKit(0), TuningSetting.SuspensionDistance), 4);
        Assert.Equal(0.22f, Rear(f.TemplateKit(0), TuningSetting.SuspensionDistance), 4);
        Assert.All(f.TemplateKit(0).Wheels.Skip(2), w => Assert.Equal(0.22f, w.SuspensionDistance, 4));
        Assert.Equal(0.2f, GetKeptTuning(0, TuningSetting.SuspensionDistance, true)!.Value, 4);
        Assert.Equal(0.22f, GetKeptTuning(0, TuningSetting.SuspensionDistance, false)!.Value, 4);
        Assert.False(Showing(t.saveButton));

        // The same values again: nothing to pay for.
        t.OnPressingSaveButton();
        Assert.Equal(200, PlayerPrefsHandler.Coins);
        Assert.False(Showing(t.notEnoughCoins));

        // Camber costs 750: too much for what is left; nothing changes.
        t.OnPressingBackButton();
        t.OnPressingTuningButton(2);
        t.frontSlider.Value = -8f;
        t.OnPressingSaveButton();
        Assert.True(Showing(t.notEnoughCoins));
        Assert.Equal(0f, Front(f.TemplateKit(0), TuningSetting.Camber));
        Assert.Null(GetKeptTuning(0, TuningSetting.Camber, true));
        Assert.Equal(-8f, Front(f.ShownKit, TuningSetting.Camber), 4);
        Assert.Equal(200, PlayerPrefsHandler.Coins);

        // Back puts the template's camber back on the turntable and leaves the saved suspension alone.
        t.OnPressingBackButton();
        Assert.Equal(-1, t.operationNumber);
        Assert.Equal(0f, Front(f.ShownKit, TuningSetting.Camber));
        Assert.Equal(0.2f, Front(f.ShownKit, TuningSetting.SuspensionDistance), 4);
        Assert.True(Showing(t.bottomBar));
    }

    [Fact]
    public void Reset_brings_back_the_vehicle_as_built_and_the_offset_keys_hold_the_paid_offsets()
    {
        using var f = Tuning(5000);
        var t = f.Tuning;
        t.OnPressingTuningButton(1);
        t.frontSlider!.Value = 0.12f;
        t.rearSlider!.Value = -0.05f;
        t.OnPressingSaveButton();
        Assert.Equal(4500, PlayerPrefsHandler.Coins);
        // The offsets are stored under the keys the wheel-offset applier reads, so it puts back what was paid for.
        Assert.Equal(0.12f, GetSelectedCarsoffsetFront(0), 4);
        Assert.Equal(-0.05f, GetSelectedCarsoffsetRear(0), 4);
        var copy = Engine.EngineObject.Instantiate(f.Registry.buses[0]);
        f.Host.Step();
        copy.GetComponent<Busline.Game.Ambient.lightmeshes>()!.SetOffsetValues();
        var wheels = copy.GetComponent<VehicleController>()!.Wheels;
        Assert.All(wheels.Take(2), w => Assert.Equal(0.12f, w.Offset, 4));
        Assert.All(wheels.Skip(2), w => Assert.Equal(-0.05f, w.Offset, 4));
        Engine.EngineObject.Destroy(copy);

        t.OnPressingBackButton();
        t.OnPressingTuningButton(1);
        Assert.True(Showing(t.resetButton));
        t.OnPressingResetButton();
        Assert.All(f.ShownKit.Wheels, w => Assert.Equal(0f, w.Offset));
        Assert.True(Showing(t.pricePanel) && Showing(t.saveButton));
        t.OnPressingSaveButton();
        Assert.Equal(4000, PlayerPrefsHandler.Coins);
        Assert.All(f.TemplateKit(0).Wheels, w => Assert.Equal(0f, w.Offset));

        // Suspension resets to the vehicle's own travel, not to the bottom of the range.
        t.OnPressingBackButton();
        t.OnPressingTuningButton(0);
        t.frontSlider.Value = 0.4f;
        t.OnPressingResetButton();
        Assert.Equal(f.Livery(0).DesignSuspensionDistance, Front(f.ShownKit, TuningSetting.SuspensionDistance), 4);
        Assert.False(Showing(t.saveButton));
    }

    [Fact]
    public void A_video_saves_the_values_asked_for_without_coins_and_the_garage_back_waits_for_the_setting_to_close()
    {
        using var f = Tuning(0);
        var t = f.Tuning;
        float grip = VehicleSpecs.Of(f.Registry.buses[0]).GripG;
        t.OnPressingTuningButton(2);
        t.frontSlider!.Value = 20f;
        t.rearSlider!.Value = -5f;
        var claim = t.VideoClaim()!;
        t.frontSlider.Value = 15f;
        DataContainerQuorel.RewardedAdWatched(claim);
        Assert.Equal(20f, Front(f.TemplateKit(0), TuningSetting.Camber), 4);
        Assert.Equal(-5f, Rear(f.TemplateKit(0), TuningSetting.Camber), 4);
        Assert.Equal(0, PlayerPrefsHandler.Coins);

        // The garage's own back does nothing while a setting is open; the screen's back closes the setting first.
        f.Garage.onBack();
        Assert.Equal(2, t.operationNumber);
        f.Click(f.Button("Back"));
        Assert.Equal(-1, t.operationNumber);
        f.Click(f.Button("Back"));
        Assert.False(Showing(f.Garage.tuningPanel));
        Assert.True(Showing(f.Garage.buttonBar));
        // Strong camber costs grip (below what the bus's stance allows): the figures say so.
        Assert.True(VehicleSpecs.Of(f.Registry.buses[0]).GripG < grip, "a cambered bus grips less");
    }
}
