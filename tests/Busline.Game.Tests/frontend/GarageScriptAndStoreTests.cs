/*
 * Checks two parts that do not need the garage's own screen: the showroom driven by garageScript,
 * and ApplyPaint reading looks from the store. Both tests build a GarageFixture and write their
 * stored values before the code under test reads them. The showroom is moved by button calls and
 * by a virtual axis that takes effect on the next host step, while the paint test reads the result
 * from the body material.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;

namespace Busline.Game.Tests.frontend;

/// <summary>The stand-alone showroom, and stored garage values that no garage could have written.</summary>
public class GarageScriptAndStoreTests
{
    [Fact]
    public void The_stand_alone_showroom_steps_round_stores_only_open_vehicles_and_keeps_the_camera_between_its_limits()
    {
        using var f = new GarageFixture();
        // Opens vehicle 2, leaving vehicle 1 locked. Stepping 0, 1, 2 therefore passes a locked
        // vehicle, which is shown but not stored, and then an open one, which is stored.
        SetSelectedUnlockedBike(2, 1);
        var pivot = new GameObject("Pivot").Transform;
        var cam = new GameObject("Camera", pivot).AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 2f, 10f);
        var show = new GameObject("Showroom").AddComponent<garageScript>(s => { s.garage = pivot; s.camera = cam; s.uppperValue = 3f; s.lowerValue = 1f; s.factor = 1f; });
        f.Host.Step();
        Assert.Equal(0, show.carNumber);
        show.ChangeBikeButton(true);
        Assert.Equal(1, show.carNumber);
        Assert.Equal(0, CarSelected);
        show.ChangeBikeButton(true);
        Assert.Equal(2, CarSelected);
        show.ChangeBikeButton(true);
        Assert.Equal(0, show.carNumber);
        Assert.NotNull(show.bike);

        // A negative axis raises the camera and a positive one lowers it. From height 2 the large
        // values overshoot, so the height must stop at 3 and then at 1.
        VirtualInput.SetAxis("Vertical", -5f);
        f.Host.Step();
        Assert.Equal(3f, cam.Transform.LocalPosition.Y, 4);
        VirtualInput.SetAxis("Vertical", 9f);
        f.Host.Step();
        Assert.Equal(1f, cam.Transform.LocalPosition.Y, 4);
        VirtualInput.SetAxis("Vertical", 0f);
    }

    [Fact]
    public void Stored_looks_that_make_no_sense_leave_the_vehicle_as_built()
    {
        using var f = new GarageFixture(vehicles: 1);
        var livery = f.Livery(0);
        // Three unusable values at once: the unreadable colour must give the design colour,
        // reflection 9 must give map 0, and shine 40 must come out as 1.
        f.Store.SetString("BodyColour0", "not a colour");
        f.Store.SetInt("BodyReflection0", 9);
        f.Store.SetFloat("BodyShine0", 40f);
        // A pattern stored as kept but never unlocked, and one past the list.
        SetSelectedCarsTextureNumber(0, 2);
        VehicleCustomisation.ApplyPaint(0, f.Registry.buses[0]);
        var body = livery.BodyMaterials[0];
        Assert.Equal(livery.DesignBodyColour, body.Color);
        Assert.Same(livery.ReflectionMaps[0], body.GetTexture(Material.CubeId));
        Assert.Equal(1f, body.GetFloat(Material.ShininessId), 4);
        Assert.Same(livery.PlainTexture, body.MainTexture);
        // The unlock flag alone must not make pattern 40 usable, because the index is still past
        // the list. Note that this setter takes the pattern first and the vehicle second, the
        // reverse of the next call.
        SetUnlockedCarTexture(40, 0, 1);
        SetSelectedCarsTextureNumber(0, 40);
        VehicleCustomisation.ApplyPaint(0, f.Registry.buses[0]);
        Assert.Same(livery.PlainTexture, body.MainTexture);
        Assert.Empty(f.Host.Log.Errors);
    }
}
