using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content;
using Busline.Game.Content.Garage;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.frontend;

/// <summary>
/// The garage in a scene of its own, headless at 1280 × 720, with the first few real vehicles (a
/// registry of their own, so nothing else is built) on a store the test may hand over to the next
/// run. Clicks go through the mouse and the UI as the player's would.
/// </summary>
public sealed class GarageFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public InputDriver Input { get; }
    public characterSelect Garage { get; }
    public TuningPanelScript Tuning => TuningPanelScript.instance!;
    public PrefabsContainer Registry { get; }

    /// <param name="vehicles">How many of the real vehicles to build (the list's first ones).</param>
    /// <param name="coins">The balance to start with (null: as stored, or a fresh install's 10).</param>
    public GarageFixture(int vehicles = 3, MemorySettingsStore? store = null, int? coins = null, Action? before = null)
    {
        Store = store ?? new MemorySettingsStore();
        Host = new HeadlessHost(Store);
        GameScenes.InstallServices(Host.Runtime);
        Input = InputDriver.For(Host.Runtime);
        Engine.Input.Of(Host.Runtime).ScreenSize = new Vector2(1280, 720);
        if (coins is { } c) PlayerPrefsHandler.Coins = c;
        before?.Invoke();
        Registry = new PrefabsContainer();
        var look = new SharedLook();
        for (int i = 0; i < vehicles; i++) Registry.buses.Add(VehicleTemplates.Build(i, look));
        PrefabsContainer.Use(Registry);
        var root = new GameObject("Menu");
        Garage = GarageMenu.Build(root.Transform, null, null);
        Host.StepFrames(2);
    }

    /// <summary>Clicks the middle of a laid-out UI object with the mouse.</summary>
    public void Click(GameObject? target)
    {
        Assert.NotNull(target);
        Host.Step();
        Assert.True(target.ActiveInHierarchy, target.Name + " is not showing");
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0, target.Name + " is not laid out");
        Input.Click(rect.Center);
        Host.StepFrames(3);
    }

    public void Click(Component? target) => Click(target?.GameObject);

    /// <summary>A button of the garage's screens by its name (the first showing one).</summary>
    public GameObject Button(string name)
    {
        foreach (var b in Garage.selectionScreen!.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy) return b.GameObject;
        throw new InvalidOperationException($"No button {name} is showing");
    }

    /// <summary>Opens the selection view, as the menu's garage button does.</summary>
    public GarageFixture Open()
    {
        Garage.OnPressingTouchScreen();
        Host.StepFrames(2);
        return this;
    }

    public string PriceLabel(int n) => Garage.selectedCarPriceText[n].Value;

    public static bool Showing(GameObject? go) => go != null && go.ActiveInHierarchy;

    public VehicleController ShownKit => Garage.bus!.GetComponent<VehicleController>()!;

    public VehicleController TemplateKit(int n) => Registry.buses[n].GetComponent<VehicleController>()!;

    public BusLivery Livery(int n) => Registry.buses[n].GetComponent<BusLivery>()!;

    public void Dispose() => Host.Dispose();
}
