using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content.Sounds;
using Busline.Sandbox;

namespace Busline.Bench;

/// <summary>
/// The UI sampler (one of every widget) laid out, hit-tested and turned into a draw list each
/// frame at 1920 × 1080 with the mouse over it, and the sound mixer with a busy mix, per frame.
/// </summary>
public static class UiBench
{
    public static int RunUi()
    {
        using var host = new HeadlessHost(seed: 1);
        var input = InputDriver.For(host.Runtime);
        Input.Of(host.Runtime).ScreenSize = new Vector2(1920, 1080);
        UiSampler.Build();
        input.MoveMouse(new Vector2(1500, 400));
        host.RunSeconds(11f);

        const int frames = 3000;
        for (int round = 0; round < 3; round++) Measure(host, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double ms = Measure(host, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ui = UiSystem.Of(host.Runtime);
        Console.WriteLine($"sampler frame: {ms * 1000:F1} us, {ui.DrawList.BatchCount} batches, {ui.DrawList.VertexCount} vertices");
        var menu = RunMenu();
        Console.WriteLine($"main menu frame: {menu.Ms * 1000:F1} us, {menu.Batches} batches, {menu.Vertices} vertices, {menu.Bytes} bytes");
        var garage = Garage();
        Console.WriteLine($"garage frame: turning {garage.TurningMs * 1000:F1} us ({garage.TurningBytes} bytes), dragged {garage.DraggedMs * 1000:F1} us ({garage.DraggedBytes} bytes)");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "ui",
            msPerFrame = Math.Round(ms, 4),
            vertices = ui.DrawList.VertexCount,
            batches = ui.DrawList.BatchCount,
            bytesPerFrame = bytes / frames,
            menu = new { msPerFrame = Math.Round(menu.Ms, 4), vertices = menu.Vertices, batches = menu.Batches, bytesPerFrame = menu.Bytes },
            garage = new { msPerFrame = Math.Round(garage.TurningMs, 4), bytesPerFrame = garage.TurningBytes, draggedMsPerFrame = Math.Round(garage.DraggedMs, 4), draggedBytesPerFrame = garage.DraggedBytes },
        }));
        return 0;
    }

    /// <summary>The main menu at 1920 × 1080 opened on a panel, the mouse resting at a point, settled for 3 s.</summary>
    private static HeadlessHost MenuHost(string panel, Vector2 mouse, out InputDriver input)
    {
        var host = new HeadlessHost(seed: 1);
        host.Runtime.Services.Set(new Busline.Game.Frontend.FrontendOptions { OpenPanel = panel });
        Busline.Game.Content.GameScenes.Register(host.Runtime.Scenes);
        Busline.Game.Store.PlayerPrefsHandler.RemindersAllowed = false;
        input = InputDriver.For(host.Runtime);
        Input.Of(host.Runtime).ScreenSize = new Vector2(1920, 1080);
        // The vehicles a window's menu builds while it shows: the one on the turntable is in the frame.
        _ = Busline.Game.Play.PrefabsContainer.Instance.buses;
        host.Load(Busline.Game.Content.GameScenes.MainMenu);
        input.MoveMouse(mouse);
        host.RunSeconds(3f);
        return host;
    }

    /// <summary>
    /// The game's main menu, as a player first sees it (the showroom turning behind, the coin bar,
    /// the mouse over the buttons), every frame: the whole frame's allocation, not only the UI's.
    /// </summary>
    private static (double Ms, int Vertices, int Batches, long Bytes) RunMenu()
    {
        using var host = MenuHost("main", new Vector2(1700, 300), out _);
        const int frames = 1500;
        for (int round = 0; round < 2; round++) Measure(host, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double ms = Measure(host, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var ui = UiSystem.Of(host.Runtime);
        return (ms, ui.DrawList.VertexCount, ui.DrawList.BatchCount, bytes / frames);
    }

    /// <summary>
    /// The menu's garage open at 1920 × 1080 on a vehicle, its turntable turning by itself, then
    /// dragged round by the mouse every frame: the whole frame (UI, the turntable, the vehicle kit, physics).
    /// </summary>
    private static (double TurningMs, long TurningBytes, double DraggedMs, long DraggedBytes) Garage()
    {
        using var host = MenuHost("garage", new Vector2(960, 480), out var input);

        const int frames = 2000;
        for (int round = 0; round < 2; round++) Measure(host, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double turning = Measure(host, frames);
        long turningBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        // The drag is queued ahead (the queue is the bench's, not the game's), then measured.
        int dragFrames = 3 * frames + 10;
        input.Drag(new Vector2(700, 480), new Vector2(1300, 480), dragFrames);
        for (int round = 0; round < 2; round++) Measure(host, frames);
        before = GC.GetAllocatedBytesForCurrentThread();
        double dragged = Measure(host, frames);
        long draggedBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        if (Busline.Game.Frontend.characterSelect.instance is not { InSelection: true, bus: not null })
            throw new InvalidOperationException($"The garage was not open on a vehicle: {Busline.Game.Frontend.characterSelect.instance?.InSelection} {Busline.Game.Frontend.characterSelect.instance?.bus} {Busline.Game.Frontend.MainMenuController.instance?.characterSelectionPannel?.ActiveInHierarchy}");
        return (turning, turningBytes, dragged, draggedBytes);
    }

    private static double Measure(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.Runtime.Tick(1f / 60f);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    public static int RunAudio()
    {
        using var host = new HeadlessHost(seed: 1);
        var audio = AudioSystem.Of(host.Runtime);
        audio.HasOutput = true;
        SoundLibrary.Install(host.Runtime);
        SoundPlayer.PlayMusic(SoundNames.MainMenu);
        new GameObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < 24; i++)
        {
            new GameObject("car" + i).AddComponent<AudioSource>(s =>
            {
                s.Clip = SoundLibrary.Shared.Get(SoundNames.EngineLoop);
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.Pitch = 0.8f + i * 0.03f;
                s.Transform.Position = new Vector3(i * 3 - 36, 0, -10);
            });
        }
        host.StepFrames(10);
        const int blocks = 4000;
        const int frames = 735; // one 60 Hz frame of audio
        var buffer = new float[frames * 2];
        for (int i = 0; i < 500; i++) audio.Render(buffer, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) audio.Render(buffer, frames);
        double ms = sw.Elapsed.TotalMilliseconds / blocks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"mix of {audio.ActiveVoices} voices: {ms * 1000:F1} us per 60 Hz frame of sound");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "audio",
            voices = audio.ActiveVoices,
            msPerFrame = Math.Round(ms, 4),
            bytesPerFrame = bytes / blocks,
        }));
        return 0;
    }
}
