using System.Collections;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ambient;
using Busline.Game.Ads;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;

namespace Busline.Game.Frontend;

/// <summary>The materials of one vehicle the garage paints: body, the plain texture, its patterns, the rims.</summary>
public sealed class doubleArray
{
    public List<Material> matrialOfACar = new();
    public Texture? byDefaultTexture;
    public List<Texture> allTexture = new();
    public Material? carRimMaterail;
}

/// <summary>
/// The garage's paint shop: body, rims and brake lights repainted with the colour picker (tried for
/// free, kept for <see cref="paintChangingValue"/> coins or a video), reflection maps and shininess,
/// patterns per vehicle (kept for <see cref="patternPrice"/>), and the camera turning to what is edited.
/// Everything kept is stored for the vehicle on show, so it is on the vehicle again after a restart
/// and in every level.
/// </summary>
public sealed partial class characterSelect
{
    public List<doubleArray> doubleArrays = new();
    public List<Material?> brakeLightMaterial = new();
    public ColorPicker? fcp;
    public GameObject? colorPicker, paintPanel, shaderPanel, metallicPanel, paintPurchasingPanel;
    public List<CubeMap> shaders = new();
    public List<GameObject> shaderSeletedImages = new();
    public Slider? sliderForShine;
    public int paintChangingValue = 1000;
    public Text? paintPriceText;
    /// <summary>The quick colours beside the picker.</summary>
    public List<Color> swatchColours = new();
    public Ads.ShowRewarded? paintVideo;
    public GameObject? PanelOfPatterns, setTexturePanel, patternPanelPriceImage, saveTextureButton;
    public int patternPrice = 5000;
    /// <summary>The patterns' buttons' swatches (tinted with the body colour) and locks, by pattern number.</summary>
    public List<Image> patternSwatches = new();
    public List<GameObject> patternLocks = new();
    public List<GameObject> patternChosenMarks = new();
    /// <summary>Points the showroom turns to: the body and the patterns, the rims, the tuning view, the brake lights.</summary>
    public Transform? lookPointforbody, lookPointForRims, pointToLook, lookPointForBrakes;
    public Color bodyIntialColor = Color.White, rimInitialColor = Color.White, brakeInitialColor = Color.White;
    /// <summary>The camera's field of view when nothing is edited; the editors zoom in from it.</summary>
    public float baseFieldOfView = 60f;

    public bool paintPanelBool;
    public bool bodyPanel, rimPanel, brakePanel, brakeLightPanel;
    public bool patternPanel;
    public int once;
    public int textureNumber = -1;
    public bool watchPaintVideo, watchTextureVideo;
    public Texture? textureWhileEntering;
    public List<GameObject> brakeLight = new();

    private readonly List<Light> brakeLamps = new();
    private readonly List<Behaviour> brakeLampDrivers = new();

    /// <summary>
    /// The paint shop's materials of the shown vehicle: the configured table's entry, else what the
    /// vehicle's livery says (its body, plain texture, patterns and rims); and the reflection maps.
    /// </summary>
    private void ReadLivery(GameObject copy)
    {
        var l = copy.GetComponent<BusLivery>();
        if (l == null) return;
        while (doubleArrays.Count <= busNumber) doubleArrays.Add(new doubleArray());
        if (doubleArrays[busNumber].matrialOfACar.Count == 0)
        {
            doubleArrays[busNumber] = new doubleArray
            {
                matrialOfACar = l.BodyMaterials,
                byDefaultTexture = l.PlainTexture,
                allTexture = l.Patterns,
                carRimMaterail = l.RimMaterial,
            };
        }
        while (brakeLightMaterial.Count <= busNumber) brakeLightMaterial.Add(null);
        brakeLightMaterial[busNumber] ??= l.BrakeLightMaterial;
        if (shaders.Count == 0) shaders.AddRange(l.ReflectionMaps);
        // The pattern list's swatches show the vehicles' own patterns.
        for (int i = 0; i < patternSwatches.Count; i++)
        {
            int pattern = i - 1;
            var swatch = patternSwatches[i];
            if (swatch.IsAlive() && swatch.Texture == null) swatch.Texture = pattern >= 0 && pattern < l.Patterns.Count ? l.Patterns[pattern] : l.PlainTexture;
        }
    }

    private doubleArray? Materials => busNumber >= 0 && busNumber < doubleArrays.Count ? doubleArrays[busNumber] : null;

    private BusLivery? Livery => bus.IsAlive() ? bus.GetComponent<BusLivery>() : null;

    private Material? FirstBody => Materials is { matrialOfACar.Count: > 0 } m ? m.matrialOfACar[0] : null;

    private Material? Rim => Materials?.carRimMaterail;

    private Material? BrakeMaterial => busNumber >= 0 && busNumber < brakeLightMaterial.Count ? brakeLightMaterial[busNumber] : null;

    /// <summary>The kept colour of a part of the shown vehicle: stored, else as built.</summary>
    public Color KeptColour(PaintPart part)
    {
        if (GetKeptColour(busNumber, part) is { } c) return c;
        var l = Livery;
        return part switch
        {
            PaintPart.Body => l?.DesignBodyColour ?? FirstBody?.Color ?? Color.White,
            PaintPart.Rims => l?.DesignRimColour ?? Rim?.Color ?? Color.White,
            _ => l?.DesignBrakeColour ?? BrakeMaterial?.Color ?? Color.White,
        };
    }

    // ---- the paint menu and its editors -------------------------------------------------------------

    public void OnPressingPaintButton()
    {
        clickSound();
        Show(buttonBar, false);
        Show(paintPanel, true);
        paintPanelBool = true;
    }

    /// <summary>The part being painted, or null.</summary>
    public PaintPart? EditedPart => bodyPanel ? PaintPart.Body : rimPanel ? PaintPart.Rims : brakeLightPanel || brakePanel ? PaintPart.BrakeLights : null;

    public void OnPressingBodyButton()
    {
        clickSound();
        Show(paintPanel, false);
        Show(buttonBar, false);
        bodyIntialColor = FirstBody?.Color ?? KeptColour(PaintPart.Body);
        bodyPanel = true;
        rimPanel = false;
        brakePanel = false;
        brakeLightPanel = false;
        Show(shaderPanel, true);
        OpenPicker(bodyIntialColor);
        ShowShaderChoice(rims: false);
        StartCoroutine(ForBrakesLight(lookPointforbody));
    }

    public void OnPressingRimsButton()
    {
        clickSound();
        rimInitialColor = Rim?.Color ?? KeptColour(PaintPart.Rims);
        Show(paintPanel, false);
        Show(buttonBar, false);
        rimPanel = true;
        bodyPanel = false;
        brakePanel = false;
        brakeLightPanel = false;
        // Chrome is the point of rims: their reflection and shine are offered too.
        Show(shaderPanel, true);
        OpenPicker(rimInitialColor);
        ShowShaderChoice(rims: true);
        StartCoroutine(ForBrakesLight(lookPointForRims));
    }

    /// <summary>The brake-light editor: the lamps light up while their colour is chosen.</summary>
    public void OnPressingBrakeLightButton()
    {
        clickSound();
        brakeInitialColor = BrakeMaterial?.Color ?? KeptColour(PaintPart.BrakeLights);
        Show(paintPanel, false);
        Show(buttonBar, false);
        brakeLightPanel = true;
        bodyPanel = false;
        rimPanel = false;
        brakePanel = false;
        Show(shaderPanel, false);
        LightBrakes(true);
        OpenPicker(brakeInitialColor);
        StartCoroutine(ForBrakesLight(lookPointForBrakes ?? pointToLook));
    }

    /// <summary>
    /// Shows the picker on a part's kept colour. The picker reports as it is shown and again as its
    /// colour is set: those are the two set-up reports, so the price shows from the player's first change.
    /// </summary>
    private void OpenPicker(Color kept)
    {
        if (fcp.IsAlive()) fcp.SetColorWithoutNotify(kept);
        Show(colorPicker, true);
        if (fcp.IsAlive())
        {
            fcp.OnColorChanged.Invoke(fcp.Color);
            fcp.Color = kept;
        }
    }

    /// <summary>A quick colour: the picker takes it (and reports it like a pick of the player's).</summary>
    public void PickSwatch(int index)
    {
        if (index < 0 || index >= swatchColours.Count || !fcp.IsAlive()) return;
        fcp.Color = swatchColours[index];
    }

    public void OnPressingTuningButton()
    {
        clickSound();
        Show(shaderPanel, false);
        Show(buttonBar, false);
        Show(tuningPanel, true);
        brakePanel = true;
        bodyPanel = false;
        rimPanel = false;
        brakeLightPanel = false;
        StartCoroutine(ForBrakesLight(pointToLook));
    }

    /// <summary>A colour from the picker: tried on the part being edited at once; from the third report on, the price to keep it shows.</summary>
    public void OnChangeColor(Color color)
    {
        if (once == 2) Show(paintPurchasingPanel, true);
        else once++;
        if (bodyPanel)
        {
            if (Materials != null) foreach (var m in Materials.matrialOfACar) m.Color = color;
            TintSwatches(color);
        }
        else if (rimPanel)
        {
            if (Rim != null) Rim.Color = color;
        }
        else if (brakeLightPanel || brakePanel)
        {
            ColourBrakes(color);
        }
    }

    private void ColourBrakes(Color color)
    {
        foreach (var lamp in brakeLamps) if (lamp.IsAlive()) lamp.Color = color.WithAlpha(1f);
        if (BrakeMaterial is { } lens)
        {
            lens.Color = color;
            lens.SetColor(Material.EmissionColorId, color * 0.45f);
        }
    }

    /// <summary>Keeps the colour on show for the part being edited, for coins (or a watched video).</summary>
    public void SavePaintButton()
    {
        if (EditedPart is not { } part || !fcp.IsAlive()) return;
        var colour = fcp.Color;
        if (!watchPaintVideo && !GarageCoins.TrySpend(paintChangingValue, cointext))
        {
            Show(notEnoughCoinsPanel, true);
            return;
        }
        KeepColour(busNumber, part, colour);
        watchPaintVideo = false;
    }

    private void KeepColour(int vehicle, PaintPart part, Color colour)
    {
        SetKeptColour(vehicle, part, colour);
        if (vehicle == busNumber)
        {
            switch (part)
            {
                case PaintPart.Body: bodyIntialColor = colour; break;
                case PaintPart.Rims: rimInitialColor = colour; break;
                default: brakeInitialColor = colour; break;
            }
        }
        Show(paintPurchasingPanel, false);
        Log.Info($"Colour kept for vehicle {vehicle}: {part}");
    }

    /// <summary>The video way to keep a colour: the colour on show when it is asked for is kept when the video has run to the end.</summary>
    public RewardClaim? PaintVideoClaim()
    {
        if (EditedPart is not { } part || !fcp.IsAlive()) return null;
        int vehicle = busNumber;
        var colour = fcp.Color;
        return new RewardClaim(4, this)
        {
            Vehicle = vehicle,
            Purchase = () =>
            {
                watchPaintVideo = true;
                if (vehicle == busNumber && EditedPart == part) { fcp!.Color = colour; SavePaintButton(); }
                else KeepColour(vehicle, part, colour);
                watchPaintVideo = false;
                return true;
            },
        };
    }

    /// <summary>Leaves an editor (or the tuning view): what was tried and not kept goes, the kept colours come back.</summary>
    private void LeaveEditor()
    {
        clickSound();
        Show(brakePanel ? buttonBar : paintPanel, true);
        Show(paintPurchasingPanel, false);
        var l = Livery;
        if (Rim != null) Rim.Color = KeptColour(PaintPart.Rims);
        if (Materials != null) foreach (var m in Materials.matrialOfACar) m.Color = KeptColour(PaintPart.Body);
        if (l != null && bus.IsAlive()) VehicleCustomisation.SetBrakeColour(bus, l, KeptColour(PaintPart.BrakeLights));
        else ColourBrakes(KeptColour(PaintPart.BrakeLights));
        bodyIntialColor = KeptColour(PaintPart.Body);
        rimInitialColor = KeptColour(PaintPart.Rims);
        brakeInitialColor = KeptColour(PaintPart.BrakeLights);
        LightBrakes(false);
        once = 0;
        bodyPanel = false;
        rimPanel = false;
        brakePanel = false;
        brakeLightPanel = false;
        Show(colorPicker, false);
        Show(shaderPanel, false);
        Show(metallicPanel, false);
    }

    // ---- reflections and shine ----------------------------------------------------------------------

    public void OnShaderChaning(int num)
    {
        if (num < 0 || num >= shaders.Count) return;
        clickSound();
        if (bodyPanel && Materials != null)
        {
            foreach (var m in Materials.matrialOfACar) m.SetTexture(Material.CubeId, shaders[num]);
            SetKeptReflection(busNumber, rims: false, num);
        }
        else if (rimPanel && Rim != null)
        {
            Rim.SetTexture(Material.CubeId, shaders[num]);
            SetKeptReflection(busNumber, rims: true, num);
        }
        selectShederImage(num);
    }

    public void selectShederImage(int num)
    {
        for (int i = 0; i < shaderSeletedImages.Count && i < 3; i++) Show(shaderSeletedImages[i], i == num);
    }

    public void SliderChanging()
    {
        if (!sliderForShine.IsAlive()) return;
        float shine = sliderForShine.Value;
        if (bodyPanel && Materials != null)
        {
            foreach (var m in Materials.matrialOfACar) m.SetFloat(Material.ShininessId, shine);
            SetKeptShine(busNumber, rims: false, shine);
        }
        else if (rimPanel && Rim != null)
        {
            Rim.SetFloat(Material.ShininessId, shine);
            SetKeptShine(busNumber, rims: true, shine);
        }
    }

    private void ShowShaderChoice(bool rims)
    {
        var m = rims ? Rim : FirstBody;
        if (m == null) return;
        int index = 2;
        for (int i = 0; i < 2 && i < shaders.Count; i++)
            if (ReferenceEquals(m.GetTexture(Material.CubeId), shaders[i])) index = i;
        selectShederImage(index);
        if (sliderForShine.IsAlive()) sliderForShine.SetValueWithoutNotify(m.GetFloat(Material.ShininessId));
    }

    // ---- patterns -------------------------------------------------------------------------------------

    public void OnPressingPatternButton()
    {
        clickSound();
        Show(buttonBar, false);
        textureWhileEntering = FirstBody?.MainTexture;
        Show(PanelOfPatterns, true);
        patternPanel = true;
        Show(patternPanelPriceImage, false);
        Show(setTexturePanel, false);
        Show(saveTextureButton, false);
        textureNumber = Livery is { } l ? VehicleCustomisation.KeptPattern(busNumber, l) : -1;
        PatternMarks();
        TintSwatches(FirstBody?.Color ?? Color.White);
        StartCoroutine(ForBrakesLight(lookPointforbody));
    }

    /// <summary>Whether pattern <paramref name="num"/> is unlocked for the vehicle on show (the plain body always is).</summary>
    public bool PatternUnlocked(int num) => num < 0 || GetUnlockedCarTexture(num, busNumber) != 0;

    /// <summary>Shows pattern <paramref name="num"/> on the body; an unlocked one is kept at once, a locked one shows its price.</summary>
    public void OnSelectingTextrueButton(int num)
    {
        if (num < 0)
        {
            OnSelectingByDefaultTexture();
            return;
        }
        if (Materials == null || num >= Materials.allTexture.Count) return;
        textureNumber = num;
        foreach (var m in Materials.matrialOfACar) m.MainTexture = Materials.allTexture[num];
        bool open = PatternUnlocked(num);
        Show(setTexturePanel, !open);
        Show(patternPanelPriceImage, !open);
        Show(saveTextureButton, !open);
        if (open) SetSelectedCarsTextureNumber(busNumber, num);
        PatternMarks();
    }

    public void OnSelectingByDefaultTexture()
    {
        textureNumber = -1;
        // The plain texture is the same for every vehicle.
        var plain = doubleArrays.Count > 0 && doubleArrays[0].byDefaultTexture != null ? doubleArrays[0].byDefaultTexture : Materials?.byDefaultTexture;
        if (Materials != null) foreach (var m in Materials.matrialOfACar) m.MainTexture = plain;
        Show(setTexturePanel, false);
        Show(patternPanelPriceImage, false);
        Show(saveTextureButton, false);
        SetSelectedCarsTextureNumber(busNumber, -1);
        SetUnlockedCarTexture(-1, busNumber, 1);
        PatternMarks();
    }

    /// <summary>Keeps the pattern on show for the vehicle on show, for <see cref="patternPrice"/> coins (or a watched video).</summary>
    public void SaveTextureButton()
    {
        if (textureNumber < 0) return;
        if (!watchTextureVideo && !GarageCoins.TrySpend(patternPrice, cointext))
        {
            Show(notEnoughCoinsPanel, true);
            return;
        }
        KeepPattern(busNumber, textureNumber);
        watchTextureVideo = false;
    }

    private void KeepPattern(int vehicle, int pattern)
    {
        SetUnlockedCarTexture(pattern, vehicle, 1);
        SetSelectedCarsTextureNumber(vehicle, pattern);
        Log.Info($"Pattern {pattern} kept for vehicle {vehicle}");
        if (vehicle != busNumber) return;
        OnSelectingTextrueButton(pattern);
        Show(setTexturePanel, false);
        Show(saveTextureButton, false);
    }

    /// <summary>The video way to keep a pattern: the one on show when it is asked for.</summary>
    public RewardClaim? PatternVideoClaim()
    {
        if (textureNumber < 0) return null;
        int vehicle = busNumber, pattern = textureNumber;
        return new RewardClaim(4, this)
        {
            Vehicle = vehicle,
            Purchase = () =>
            {
                KeepPattern(vehicle, pattern);
                return true;
            },
        };
    }

    /// <summary>Leaves the pattern list: a pattern tried and not kept goes, the kept one comes back.</summary>
    private void LeavePatterns()
    {
        clickSound();
        if (Livery is { } l) VehicleCustomisation.SetPattern(l, VehicleCustomisation.KeptPattern(busNumber, l));
        patternPanel = false;
        Show(setTexturePanel, false);
        Show(saveTextureButton, false);
        Show(buttonBar, true);
        Show(PanelOfPatterns, false);
    }

    /// <summary>Locks on the patterns the vehicle on show has not unlocked, and a mark on the one on show.</summary>
    private void PatternMarks()
    {
        for (int i = 0; i < patternLocks.Count; i++) Show(patternLocks[i], !PatternUnlocked(i - 1));
        for (int i = 0; i < patternChosenMarks.Count; i++) Show(patternChosenMarks[i], i - 1 == textureNumber);
    }

    private void TintSwatches(Color body)
    {
        foreach (var s in patternSwatches) if (s.IsAlive()) s.Color = body.WithAlpha(1f);
    }

    // ---- brake lights -------------------------------------------------------------------------------

    /// <summary>The shown vehicle's lights tagged "Brake" (its own, not every vehicle's in the scene).</summary>
    private void CollectBrakeLights()
    {
        brakeLight.Clear();
        brakeLamps.Clear();
        brakeLampDrivers.Clear();
        if (!bus.IsAlive()) return;
        foreach (var light in bus.GetComponentsInChildren<Light>(includeInactive: true))
        {
            if (light.GameObject.Tag != Tags.Brake) continue;
            brakeLight.Add(light.GameObject);
            brakeLamps.Add(light);
            if (light.GameObject.GetComponent<BrakeLamp>() is { } driverOfLamp) brakeLampDrivers.Add(driverOfLamp);
        }
    }

    /// <summary>Lights the shown vehicle's brake lamps (and their glow) while their colour is chosen; puts them back after.</summary>
    private void LightBrakes(bool on)
    {
        foreach (var d in brakeLampDrivers) if (d.IsAlive()) d.Enabled = !on;
        foreach (var lamp in brakeLamps) if (lamp.IsAlive()) lamp.Enabled = on;
        if (shownKit != null) foreach (var glow in shownKit.BrakeLights) Show(glow, on);
    }

    // ---- the camera focus ---------------------------------------------------------------------------

    /// <summary>
    /// Turns the camera's pivot to face <paramref name="point"/> and zooms in, holds while an editor is
    /// open, then turns back to where it was and zooms out again. Several can run at once; each turns
    /// back to the rotation it found.
    /// </summary>
    public IEnumerator ForBrakesLight(Transform? point)
    {
        if (!garage.IsAlive() || !point.IsAlive()) yield break;
        focusing++;
        try
        {
            var steps = Focus(point);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            focusing--;
        }
    }

    private int focusing;

    /// <summary>Whether a camera focus has the lens (the camera's move between the menu and the garage leaves its zoom alone).</summary>
    public bool Focusing => focusing > 0;

    private IEnumerator Focus(Transform point)
    {
        if (!garage.IsAlive()) yield break;
        float zoom = patternPanel ? baseFieldOfView - 5f : baseFieldOfView - 15f;
        var saved = garage.Rotation;
        var towards = point.Position - garage.Position;
        var target = towards.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(towards), Vector3.UnitY) : saved;
        float i = 0f;
        while (i <= 1f)
        {
            if (!garage.IsAlive()) yield break;
            garage.Rotation = Quaternion.Slerp(garage.Rotation, target, i);
            if (camera.IsAlive()) camera.FieldOfView = baseFieldOfView + (zoom - baseFieldOfView) * MathF.Min(1f, 2f * i);
            i += 2f * Time.DeltaTime;
            yield return null;
        }
        while (bodyPanel || rimPanel || brakePanel || brakeLightPanel || patternPanel) yield return null;
        i = 1f;
        while (i > 0f)
        {
            if (!garage.IsAlive()) yield break;
            garage.Rotation = Quaternion.Slerp(garage.Rotation, saved, 1f - i);
            if (camera.IsAlive()) camera.FieldOfView = zoom + (baseFieldOfView - zoom) * MathF.Min(1f, 3f * (1f - i));
            i -= Time.DeltaTime;
            yield return null;
        }
        if (camera.IsAlive()) camera.FieldOfView = baseFieldOfView;
    }

    /// <summary>Turns the pivot at once to face the rims.</summary>
    public void OnPressingYesButton()
    {
        if (!garage.IsAlive() || !lookPointForRims.IsAlive()) return;
        var towards = lookPointForRims.Position - garage.Position;
        if (towards.LengthSquared() > 1e-6f) garage.Rotation = MathX.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
    }
}
