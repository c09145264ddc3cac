namespace Busline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "engine";
        switch (which)
        {
            case "engine": return EngineBench.Run();
            case "render": return RenderBench.Run(args);
            default:
                Console.Error.WriteLine($"Unknown bench '{which}'. Benches: engine, render (needs a display; add a quality 0-2 to pick one).");
                return 2;
        }
    }
}
