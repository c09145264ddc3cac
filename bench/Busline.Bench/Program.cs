namespace Busline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "engine";
        switch (which)
        {
            case "engine": return EngineBench.Run();
            case "city": return CityBench.Run();
            default:
                Console.Error.WriteLine($"Unknown bench '{which}'. Benches: engine, city.");
                return 2;
        }
    }
}
