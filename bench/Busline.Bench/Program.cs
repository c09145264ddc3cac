/*
 * Runs one benchmark per process, picked by the first argument, and hands its return value back as
 * the exit code.
 */
namespace Busline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments the engine bench runs; names match case-sensitively, so "Render" falls
        // to the default case.
        var which = args.Length > 0 ? args[0] : "engine";
        switch (which)
        {
            case "engine": return EngineBench.Run();
            // Gets the whole array, name included, so "render 2" reads its quality from args[1].
            case "render": return RenderBench.Run(args);
            case "ui": return UiBench.RunUi();
            case "audio": return UiBench.RunAudio();
            case "physics": return PhysicsBench.Run();
            case "gameplay": return GameplayBench.Run(args);
            case "city": return CityBench.Run();
            case "vehicles": return VehicleBench.Run();
            case "adverts": return AdvertBench.Run();
            case "traffic": return TrafficBench.Run();
            case "play": return PlayBench.Run();
            case "startup": return StartupBench.Run();
            // StartupBench.Run starts this program again with this argument to time a bare window,
            // so the name must equal its BareArg.
            case "startup-bare": return StartupBench.RunBare();
            default:
                Console.Error.WriteLine($"Unknown bench '{which}'. Benches: engine, render (needs a display; add a quality 0-2 to pick one), startup (needs a display), play (needs a display), physics, traffic, gameplay, city, vehicles, ui, audio, adverts.");
                // Differs from the 1 that benches return when there is no display.
                return 2;
        }
    }
}
