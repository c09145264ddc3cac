using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;

namespace Busline.Game.Frontend;

/// <summary>
/// The tuning panel: suspension travel, wheel offset and camber, one slider per axle, previewed on
/// the showroom vehicle as the sliders move. Saving (for coins or a video) writes the values into
/// the vehicle's template, which every later copy (the next level's vehicle) is made from, and into
/// the store, so a restart keeps them. Saving what is already saved costs nothing.
/// </summary>
public sealed class TuningPanelScript : Behaviour, IAwake, IEnableHandler
{
    private static readonly InstanceSlot<TuningPanelScript> Slot = new();

    public static TuningPanelScript? instance => Slot.Get();

    public Slider? frontSlider, rearSlider;
    /// <summary>The setting being edited: 0 suspension travel, 1 wheel offset, 2 camber; −1 none.</summary>
    public int operationNumber = -1;
    public GameObject? bottomBar, pricePanel, pricetext, saveButton, watchVideoButton, resetButton, notEnoughCoins;
    /// <summary>The sliders' group, its title and the two values as text.</summary>
    public GameObject? sliderGroup;
    public Text? settingTitle, frontValueText, rearValueText;
    public int suspensionChanginValue = TuningRanges.SuspensionPrice;
    public int offsetChangeValue = TuningRanges.OffsetPrice;
    public int camberChangeValue = TuningRanges.CamberPrice;
    public GameObject? car;
    public int carNumber;
    public bool videoWatched;

    public bool IsDuplicate { get; private set; }

    public void Awake()
    {
        if (!Slot.Claim(this)) IsDuplicate = true;
    }

    /// <summary>The panel shown: nothing chosen yet; the garage's vehicle on show is the one tuned.</summary>
    public void OnEnable()
    {
        if (IsDuplicate) return;
        operationNumber = -1;
        if (characterSelect.instance is { } garage)
        {
            carNumber = garage.busNumber;
            car = garage.bus;
        }
        Show(sliderGroup, false);
        Show(frontSlider?.GameObject, false);
        Show(rearSlider?.GameObject, false);
        Show(pricePanel, false);
        Show(resetButton, false);
        Show(watchVideoButton, false);
        Show(saveButton, false);
        Show(bottomBar, true);
    }

    public void OnDisable() { }

    private static TuningSetting Setting(int n) => (TuningSetting)n;

    private bool Editing => operationNumber is >= 0 and <= 2;

    public int Price(int setting) => setting switch
    {
        0 => suspensionChanginValue,
        1 => offsetChangeValue,
        2 => camberChangeValue,
        _ => 0,
    };

    private static GameObject? Template(int n) => characterSelect.Template(n);

    private VehicleController? TemplateKit => Template(carNumber)?.GetComponent<VehicleController>();

    private VehicleController? CarKit => car.IsAlive() ? car.GetComponent<VehicleController>() : null;

    /// <summary>Opens setting <paramref name="num"/>: the sliders on its range, at the template's values.</summary>
    public void OnPressingTuningButton(int num)
    {
        if (num is < 0 or > 2) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var setting = Setting(num);
        Show(sliderGroup, true);
        Show(frontSlider?.GameObject, true);
        Show(rearSlider?.GameObject, true);
        Show(pricePanel, true);
        Show(pricetext, true);
        Show(bottomBar, false);
        operationNumber = num;
        if (pricetext.IsAlive() && pricetext.GetComponent<Text>() is { } price) price.Value = Price(num).ToString(CultureInfo.InvariantCulture);
        if (settingTitle.IsAlive()) settingTitle.Value = Title(setting);
        var (min, max) = TuningRanges.Range(setting);
        var template = TemplateKit;
        float front = template != null ? TuningRanges.AxleValue(template, setting, front: true) : TuningRanges.Reset(setting, car);
        float rear = template != null ? TuningRanges.AxleValue(template, setting, front: false) : TuningRanges.Reset(setting, car);
        if (frontSlider.IsAlive()) { frontSlider.SetRange(min, max); frontSlider.Value = front; }
        if (rearSlider.IsAlive()) { rearSlider.SetRange(min, max); rearSlider.Value = rear; }
        // The template's values on the showroom vehicle, whether or not the sliders reported a change.
        Preview(front: true, front);
        Preview(front: false, rear);
        float reset = TuningRanges.Reset(setting, car);
        Show(resetButton, !Same(FrontValue, reset) || !Same(RearValue, reset));
        Show(watchVideoButton, false);
        Show(saveButton, false);
    }

    public static string Title(TuningSetting s) => s switch
    {
        TuningSetting.SuspensionDistance => "SUSPENSION",
        TuningSetting.WheelOffset => "WHEEL OFFSET",
        _ => "CAMBER",
    };

    /// <summary>A value as the panel writes it: metres with a sign for the offset, degrees for the camber.</summary>
    public static string Format(TuningSetting s, float v) => s switch
    {
        TuningSetting.SuspensionDistance => string.Create(CultureInfo.InvariantCulture, $"{v * 100f:F0} cm"),
        TuningSetting.WheelOffset => string.Create(CultureInfo.InvariantCulture, $"{(v >= 0 ? "+" : "")}{v * 100f:F0} cm"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{(v >= 0 ? "+" : "")}{v:F1}°"),
    };

    private float FrontValue => frontSlider.IsAlive() ? frontSlider.Value : 0f;
    private float RearValue => rearSlider.IsAlive() ? rearSlider.Value : 0f;

    private static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    public void frontSliderFuntion() => Moved(front: true);

    public void RearSliderFuntion() => Moved(front: false);

    private void Moved(bool front)
    {
        if (!Editing) return;
        Show(pricePanel, true);
        Show(resetButton, true);
        Show(watchVideoButton, true);
        Show(saveButton, true);
        Preview(front, front ? FrontValue : RearValue);
    }

    /// <summary>Sets one axle of the showroom vehicle to a value of the open setting and sets it down again on its springs.</summary>
    private void Preview(bool front, float value)
    {
        if (!Editing || CarKit is not { } kit) return;
        var setting = Setting(operationNumber);
        TuningRanges.SetAxle(kit, setting, front, value);
        var text = front ? frontValueText : rearValueText;
        if (text.IsAlive()) text.Value = Format(setting, TuningRanges.Clamp(setting, value));
        if (characterSelect.instance is { } garage && garage.bus == car) garage.Pose();
    }

    /// <summary>Saves the sliders' values into the template (and the store) for the setting's price, unless they are what it already has.</summary>
    public void OnPressingSaveButton()
    {
        if (!Editing) return;
        var setting = Setting(operationNumber);
        int price = Price(operationNumber);
        float front = TuningRanges.Clamp(setting, FrontValue), rear = TuningRanges.Clamp(setting, RearValue);
        var template = TemplateKit;
        bool unchanged = template != null
            && Same(TuningRanges.AxleValue(template, setting, true), front) && Same(TuningRanges.AxleValue(template, setting, false), rear)
            && AllSame(template, setting, front, rear);
        if (unchanged)
        {
            // Nothing new to pay for.
            Log.Info("The tuning is already saved; nothing is charged.");
            Done();
            return;
        }
        if (!videoWatched && !GarageCoins.TrySpend(price, characterSelect.instance?.cointext))
        {
            Show(notEnoughCoins, true);
            return;
        }
        Keep(carNumber, setting, front, rear);
        Done();
    }

    private static bool AllSame(VehicleController kit, TuningSetting setting, float front, float rear)
    {
        for (int i = 0; i < kit.Wheels.Count; i++)
            if (!Same(TuningRanges.Get(kit.Wheels[i], setting), TuningRanges.IsFront(i) ? front : rear)) return false;
        return true;
    }

    private void Keep(int vehicle, TuningSetting setting, float front, float rear)
    {
        if (Template(vehicle)?.GetComponent<VehicleController>() is { } template)
        {
            TuningRanges.SetAxle(template, setting, true, front);
            TuningRanges.SetAxle(template, setting, false, rear);
        }
        SetKeptTuning(vehicle, setting, true, front);
        SetKeptTuning(vehicle, setting, false, rear);
        Log.Info($"Tuning kept for vehicle {vehicle}: {Title(setting)} {Format(setting, front)} / {Format(setting, rear)}");
        if (characterSelect.instance is { } garage) garage.ShowFigures();
    }

    private void Done()
    {
        Show(resetButton, false);
        Show(watchVideoButton, false);
        Show(saveButton, false);
        videoWatched = false;
    }

    /// <summary>The video way to save: the values on the sliders when it is asked for are saved when it has run to the end.</summary>
    public RewardClaim? VideoClaim()
    {
        if (!Editing) return null;
        int vehicle = carNumber, op = operationNumber;
        var setting = Setting(op);
        float front = TuningRanges.Clamp(setting, FrontValue), rear = TuningRanges.Clamp(setting, RearValue);
        return new RewardClaim(4, this)
        {
            Vehicle = vehicle,
            Purchase = () =>
            {
                Keep(vehicle, setting, front, rear);
                if (operationNumber == op && carNumber == vehicle) Done();
                return true;
            },
        };
    }

    /// <summary>The sliders and all four wheels of the showroom vehicle back to the vehicle as built.</summary>
    public void OnPressingResetButton()
    {
        if (!Editing) return;
        var setting = Setting(operationNumber);
        float reset = TuningRanges.Reset(setting, car);
        if (frontSlider.IsAlive()) frontSlider.SetValueWithoutNotify(reset);
        if (rearSlider.IsAlive()) rearSlider.SetValueWithoutNotify(reset);
        Preview(true, reset);
        Preview(false, reset);
        var template = TemplateKit;
        bool differs = CarKit is { } kit && template != null
            && (!Same(TuningRanges.AxleValue(kit, setting, true), TuningRanges.AxleValue(template, setting, true))
                || !Same(TuningRanges.AxleValue(kit, setting, false), TuningRanges.AxleValue(template, setting, false)));
        Show(pricePanel, differs);
        Show(saveButton, differs);
        Show(watchVideoButton, differs);
        Show(resetButton, false);
    }

    /// <summary>Back: out of the open setting (the template's values back on the showroom vehicle), else out of the tuning view.</summary>
    public void OnPressingBackButton()
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (!Editing)
        {
            characterSelect.instance?.onBack();
            return;
        }
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var setting = Setting(operationNumber);
        if (TemplateKit is { } template && CarKit is { } kit)
        {
            for (int i = 0; i < kit.Wheels.Count; i++)
                TuningRanges.Set(kit.Wheels[i], setting, TuningRanges.AxleValue(template, setting, TuningRanges.IsFront(i)));
            if (characterSelect.instance is { } garage && garage.bus == car) garage.Pose();
        }
        Show(sliderGroup, false);
        Show(frontSlider?.GameObject, false);
        Show(rearSlider?.GameObject, false);
        Show(pricePanel, false);
        Show(resetButton, false);
        Show(watchVideoButton, false);
        Show(saveButton, false);
        Show(bottomBar, true);
        operationNumber = -1;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }
}
