using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>
/// Career levels on flat ground without the city, with the plain bus (eight seats): a level text per
/// test, read and built through the real reader and builder, played in the gameplay scene.
/// </summary>
public static class CareerWorld
{
    /// <summary>A level starting in the bus (clock and camera at once) whose route is the given points.</summary>
    public static string Level(string route, string extra = "", float heading = 0) => $$"""
        {
          "title": "Test route", "kind": "ninth", "timeLimit": 600, "reward": 1000,
          "start": { "pos": [0, 0, 0], "heading": {{heading.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
          "route": [ { "id": "start", "at": [0, 0, 0] }, {{route}} ]{{extra}}
        }
        """;

    /// <summary>Plays <paramref name="levelJson"/> as level 0 of <paramref name="mode"/> (career by default) with the plain bus.</summary>
    public static GameplayFixture Play(string levelJson, int vehicle = 0, int mode = 0, int weather = 0)
    {
        var f = new GameplayFixture();
        var c = new PrefabsContainer();
        c.buses.Add(ContentLibrary.BasicBus());
        c.environmentPrefabs.Add(ContentLibrary.FlatGround());
        var (data, problems) = LevelReader.Read($"{LevelCatalogue.ModeFolders[mode]}/test.json", levelJson, mode, CityPlan.Get());
        if (data == null) throw new InvalidOperationException(string.Join("\n", problems));
        c.LevelsOf(mode)!.Add(LevelBuilder.Build(data, mode));
        c.CoinsPrefab.Add(GameObject.CreateTemplate("CoinSparkle"));
        c.CirclePrefab.Add(GameObject.CreateTemplate("RingBurst"));
        c.SmokeParticle = GameObject.CreateTemplate("Smoke");
        PrefabsContainer.Use(c);
        return f.Play(mode: mode, level: 0, vehicle: vehicle, weather: weather);
    }
}

/// <summary>Holds the vehicle at a speed through the kit's external pedals, straight ahead; at 0 on the handbrake.</summary>
public sealed class Cruise : Behaviour, IFixedUpdate
{
    public float TargetKmh;

    public void FixedUpdate()
    {
        var kit = GetComponent<Busline.Engine.Vehicles.VehicleController>()!;
        kit.UseExternalInput = true;
        float v = kit.SpeedKmh;
        kit.ExternalSteer = 0f;
        kit.ExternalThrottle = v < TargetKmh - 0.5f ? Math.Clamp((TargetKmh - v) * 0.3f, 0.15f, 1f) : 0f;
        kit.ExternalBrake = v > TargetKmh + 1.5f ? 0.4f : 0f;
        kit.ExternalHandbrake = TargetKmh == 0f;
    }
}
