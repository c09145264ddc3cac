using System.Collections;
using Busline.Engine;
using Busline.Game.Content.Scenes;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;

namespace Busline.Sandbox;

/// <summary>
/// The menu opened on its garage, with the eight vehicles and nothing else built (quick to start):
/// <c>garage</c> opens the selection view on the stored vehicle; <c>garage-N</c> on vehicle N;
/// <c>garage-paint</c> the body editor with a colour tried; <c>garage-pattern</c> the pattern list
/// with a pattern tried; <c>garage-tuning</c> the tuning panel on a lowered bus with its camber
/// being set. Each is a manual test and the source of the garage's screenshots.
/// </summary>
public static class GarageSandbox
{
    public const string Name = "garage";
    public const int FirstIndex = 130;

    public static readonly string[] Views = ["paint", "pattern", "tuning"];

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Name, FirstIndex, scene => Build(scene, -1, ""));
        for (int i = 0; i < VehicleTemplates.Count; i++)
        {
            int n = i;
            scenes.Register($"{Name}-{n}", FirstIndex + 1 + n, scene => Build(scene, n, ""));
        }
        for (int i = 0; i < Views.Length; i++)
        {
            string view = Views[i];
            scenes.Register($"{Name}-{view}", FirstIndex + 20 + i, scene => Build(scene, -1, view));
        }
    }

    private static void Build(Scene scene, int vehicle, string view)
    {
        // Nothing builds ahead here: the vehicles are made now (the city and the levels are not needed).
        _ = Busline.Game.Play.PrefabsContainer.Instance.buses;
        // The real menu, so what shows here is what the player sees.
        MenuScene.Build(scene);
        var root = new GameObject("Garage Sandbox");
        root.AddComponent<GarageDemo>(d => { d.vehicle = vehicle; d.view = view; });
    }

    /// <summary>Takes the garage to the asked-for view once it has started.</summary>
    private sealed class GarageDemo : Behaviour, IStart
    {
        public int vehicle = -1;
        public string view = "";

        public void Start() => StartCoroutine(Go());

        private IEnumerator Go()
        {
            yield return null;
            var g = characterSelect.instance!;
            // Held still at a three-quarter view from the front, for the screenshots.
            g.turnSpeed = 0f;
            g.ground!.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -25f * MathX.Deg2Rad);
            g.OpenFor(vehicle, paint: false);
            switch (view)
            {
                case "paint":
                    g.OnPressingCustomizationButton();
                    g.OnPressingPaintButton();
                    g.OnPressingBodyButton();
                    yield return null;
                    g.OnShaderChaning(1);
                    if (g.fcp != null) g.fcp.Color = Color.FromHex("#1E5BC6")!.Value;
                    if (g.fcp != null) g.fcp.Color = Color.FromHex("#2166D9")!.Value;
                    break;
                case "pattern":
                    g.OnPressingCustomizationButton();
                    g.OnPressingPatternButton();
                    yield return null;
                    g.OnSelectingTextrueButton(2);
                    break;
                case "tuning":
                {
                    g.OnPressingCustomizationButton();
                    g.OnPressingTuningButton();
                    yield return null;
                    var t = TuningPanelScript.instance!;
                    // Lowered all round on the turntable (tried, not saved), then the camber being tried.
                    t.OnPressingTuningButton(0);
                    t.frontSlider!.Value = 0.2f;
                    t.rearSlider!.Value = 0.2f;
                    t.OnPressingTuningButton(2);
                    t.frontSlider!.Value = -12f;
                    t.rearSlider!.Value = -9f;
                    break;
                }
            }
        }
    }
}
