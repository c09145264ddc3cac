using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>Asks the next garage that starts to open on a vehicle (and its paint menu): a promotion clicked where there is no garage.</summary>
public sealed class GarageRequest
{
    public int Vehicle { get; init; } = -1;
    public bool Paint { get; init; }
}

/// <summary>
/// The garage: the chosen vehicle on a lit turntable that the player drags round, stepping
/// through the vehicles (wrapping round), their prices and lock state, buying with coins or a
/// video, choosing the one to drive, and the paint, pattern and tuning views
/// (<c>characterSelect.Paint.cs</c>, <see cref="TuningPanelScript"/>). It runs the turntable behind
/// the main menu too (the menu view); the selection view is its own screen.
/// </summary>
public sealed partial class characterSelect : Behaviour, IAwake, IStart, IUpdate, ILateUpdate, IEnableHandler, IRewardedVehicleUnlock, IGarageView
{
    private static readonly InstanceSlot<characterSelect> Slot = new();

    /// <summary>The scene's garage (looked up on demand).</summary>
    public static characterSelect? instance => Slot.Get();

    // ---- the showroom ----
    /// <summary>The turntable; the shown vehicle and its spawn point turn with it.</summary>
    public Transform? ground;
    public Transform? playerPosition;
    public GameObject? bus;
    public int busNumber;
    public Camera? camera;
    /// <summary>A figure beside the turntable that keeps turning to face the camera.</summary>
    public Transform? driver;
    /// <summary>The virtual axis the drag over the showroom writes (turns the turntable).</summary>
    public string aXIS = "Horizontal";
    /// <summary>The pivot the camera hangs from; the camera focus turns it.</summary>
    public Transform? garage;
    /// <summary>Moves the camera between the menu's place and the garage's.</summary>
    public GarageCamera? cameraViews;
    /// <summary>Degrees per second the turntable turns by itself: forward in the menu view, back in the selection view.</summary>
    public float turnSpeed = 6f;

    // ---- the vehicle list ----
    public List<int> bikePrices = new();
    public List<Text> selectedCarPriceText = new();
    public List<GameObject> glowImagesForCars = new();
    public List<GameObject> selectedImagesForCars = new();
    public Scrollbar? scrollbar;
    /// <summary>The list the scroll bar moves.</summary>
    public ScrollRect? carScrollRect;
    public GameObject? carScrollbar;
    public List<GameObject> arrayOfPlayers = new();
    public List<GameObject> LockedImages = new();

    // ---- the selection view ----
    public GameObject? BuyButton;
    public Text? BuyButtonText;
    public GameObject? unlockThisBusButton;
    public GameObject? NextButton;
    public GameObject? notEnoughCoinsPanel;
    public GameObject? specificationPanel;
    /// <summary>Top speed, acceleration and grip of the shown vehicle, 0 to 1.</summary>
    public List<Slider> sliders = new();
    public GameObject? leftButton, rightButton, backButton, bottomBar;
    /// <summary>The name, the price or state, and the figures of the shown vehicle.</summary>
    public Text? vehicleNameText, vehicleStateText, topSpeedText, accelerationText, gripText, seatsText, sizeText;

    // ---- the menu view ----
    public GameObject? exitButton, settingButton, touchScreenButton, leftPanel, coinBar;
    public GameObject? buttonBar;
    public GameObject? shopPanel;
    public GameObject? tuningPanel;
    /// <summary>The menu's: the lock shown over a locked vehicle, the coin label, the settings panel.</summary>
    public GameObject? LockedImage;
    public Text? cointext;
    public GameObject? settingPannel;
    /// <summary>The menu's controller: the way out of the garage's screen, the coin counter, the shop.</summary>
    public MainMenuController? menu;

    /// <summary>The garage's own screen (the selection and customisation views); hidden behind the menu.</summary>
    public GameObject? selectionScreen;
    public Button? driveButton;

    public int totalPlayers;
    public int counter;
    public bool mainMenuBool = true;
    public bool shopPanelBool;
    public bool settingsPanelBool;

    private VirtualAxis? axis;
    private VehicleController? shownKit;
    private bool started;

    /// <summary>Set when this garage lost the single-instance claim and destroyed itself.</summary>
    public bool IsDuplicate { get; private set; }

    /// <summary>The vehicle on show (what the unlock video is for).</summary>
    public int ShownVehicle => busNumber;

    private static PrefabsContainer Registry => menuObjectContainer.instance?.prefabsContainer ?? PrefabsContainer.Instance;

    /// <summary>How many vehicles there are (known before they are built).</summary>
    public static int VehicleCount => Registry.VehicleNames.Count;

    /// <summary>
    /// Vehicle <paramref name="n"/>'s template once it is built, else null. The garage asks for
    /// nothing to be built: the menu shows first and the warm-up builds the vehicles while it does
    /// (a scene without one, a test, builds them itself); a vehicle not there yet goes on the
    /// turntable as soon as it is.
    /// </summary>
    public static GameObject? Template(int n) => Registry.BuiltVehicle(n);

    /// <summary>The price of a vehicle: entry <paramref name="n"/> of the list, vehicle 0 free, a vehicle past the list's end the last price.</summary>
    public int Price(int n)
    {
        if (n <= 0) return 0;
        if (bikePrices.Count == 0) return 0;
        return Math.Max(0, bikePrices[Math.Min(n, bikePrices.Count - 1)]);
    }

    public void Awake()
    {
        if (!Slot.Claim(this))
        {
            IsDuplicate = true;
            return;
        }
    }

    public void Start()
    {
        if (IsDuplicate) return;
        started = true;
        axis = VirtualInput.Of(GameObject.Runtime).GetOrCreate(aXIS);
        if (cointext.IsAlive()) cointext.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
        SoundPlayer.PlayMusic(SoundNames.MainMenu);
        SoundPlayer.SetMusicVolume(PlayerPrefsHandler.StoredMusicVolume, SoundNames.MainMenu, SoundNames.MainMenu2);
        busNumber = PlayableSelection();
        InstantiateBike();
        Refresh();
        // Opened before it started (the menu asked for its screen first): highlight and scroll now.
        if (InSelection) setGlowImage(busNumber, true);
        // A promotion clicked in another scene asked for the garage.
        if (GameObject.Runtime.Services.Get<GarageRequest>() is { } request)
        {
            GameObject.Runtime.Services.Remove<GarageRequest>();
            OpenFor(request.Vehicle, request.Paint);
        }
    }

    public void OnEnable()
    {
        if (IsDuplicate || !started) return;
        Refresh();
    }

    public void OnDisable() { }

    /// <summary>Whether the turntable's work runs (the menu stops it while mode selection is open).</summary>
    public bool Running
    {
        get => Enabled;
        set => Enabled = value;
    }

    // ---- the refresh ------------------------------------------------------------------------------

    /// <summary>
    /// The stored selection if it can be driven; a locked or unknown one (an older version stored
    /// such) gives way to vehicle 0, which is stored in its place.
    /// </summary>
    private static int PlayableSelection()
    {
        int n = PlayerPrefsHandler.CarSelected;
        if (n >= 0 && n < VehicleCount && PlayerPrefsHandler.IsVehicleOpen(n)) return n;
        if (n != 0) Log.Info($"The stored vehicle {n} cannot be driven; vehicle 0 is chosen.");
        PlayerPrefsHandler.CarSelected = 0;
        return 0;
    }

    /// <summary>What the garage does each time it is shown: prices, labels, the stored vehicle on the turntable, its lock state.</summary>
    public void Refresh()
    {
        // The view (behind the menu, or the garage's own screen) follows the screen, not the refresh.
        shopPanelBool = false;
        totalPlayers = VehicleCount;
        for (int n = 0; n < totalPlayers; n++)
            PlayerPrefsHandler.SetSelectedUnlockedBikePrice(n, Price(n));
        counter = PlayerPrefsHandler.PlayerSelected;
        busNumber = PlayableSelection();
        if (!ShowsVehicle(busNumber)) InstantiateBike();
        checkBikeUnlock();
        LockMarkers();
        if (TuningPanelScript.instance is { } tuning) tuning.operationNumber = -1;
        PriceLabels();
    }

    private bool ShowsVehicle(int n) => (bus.IsAlive() && shownIndex == n) || pending == n;

    /// <summary>"FREE" for vehicle 0, "PURCHASED" for every other open vehicle, "$" and the price for a locked one.</summary>
    public static string PriceLabel(int n, int price)
        => n == 0 ? "FREE" : PlayerPrefsHandler.IsVehicleOpen(n) ? "PURCHASED" : "$" + price.ToString(CultureInfo.InvariantCulture);

    public void PriceLabels()
    {
        for (int n = 0; n < selectedCarPriceText.Count; n++)
            if (selectedCarPriceText[n].IsAlive()) selectedCarPriceText[n].Value = PriceLabel(n, Price(n));
    }

    /// <summary>A lock on each locked vehicle of the list (never on vehicle 0).</summary>
    public void LockMarkers()
    {
        for (int n = 0; n < LockedImages.Count; n++)
            Show(LockedImages[n], n != 0 && !PlayerPrefsHandler.IsVehicleOpen(n));
    }

    /// <summary>
    /// The shown vehicle's lock state: an open one is chosen at once and offers the way on; a locked
    /// one shows its lock and the two ways to open it, and leaves the stored choice alone.
    /// </summary>
    public void checkBikeUnlock()
    {
        bool open = PlayerPrefsHandler.IsVehicleOpen(busNumber);
        if (open)
        {
            PlayerPrefsHandler.CarSelected = busNumber;
            Show(BuyButton, false);
            Show(unlockThisBusButton, false);
            Show(NextButton, true);
            Show(LockedImage, false);
        }
        else
        {
            Show(LockedImage, true);
            Show(BuyButton, true);
            Show(unlockThisBusButton, true);
            if (BuyButtonText.IsAlive()) BuyButtonText.Value = "$" + Price(busNumber).ToString(CultureInfo.InvariantCulture);
            Show(NextButton, false);
        }
        ShowFigures();
    }

    // ---- stepping -----------------------------------------------------------------------------------

    /// <summary>The next (true) or previous (false) vehicle, wrapping round the list.</summary>
    public static int Step(int from, bool next, int count)
    {
        if (count <= 0) return 0;
        int n = from + (next ? 1 : -1);
        if (n < 0) n += count;
        return ((n % count) + count) % count;
    }

    public void ChangeBikeButton(bool status)
    {
        busNumber = Step(busNumber, status, VehicleCount);
        InstantiateBike();
        checkBikeUnlock();
        setGlowImage(busNumber, true);
        clickSound();
    }

    /// <summary>The list's choice of a vehicle; an index outside the list is ignored.</summary>
    public void SelectingCarThrougScrollBar(int num)
    {
        if (num < 0 || num >= VehicleCount)
        {
            Log.Error($"There is no vehicle {num} to show; the list has {VehicleCount}.");
            return;
        }
        busNumber = num;
        InstantiateBike();
        checkBikeUnlock();
        setGlowImage(busNumber, false);
        clickSound();
    }

    /// <summary>
    /// Highlights the shown vehicle in the list and checks the chosen one; with <paramref name="where"/>,
    /// scrolls the list to the shown one (the first vehicle at the start, 0, the last at the end, 1).
    /// </summary>
    public void setGlowImage(int num, bool where)
    {
        _ = num;
        for (int i = 0; i < glowImagesForCars.Count; i++) Show(glowImagesForCars[i], i == busNumber);
        // The check marks the vehicle chosen to drive (a locked one on show is only highlighted).
        int chosen = PlayerPrefsHandler.CarSelected;
        for (int i = 0; i < selectedImagesForCars.Count; i++) Show(selectedImagesForCars[i], i == chosen);
        if (where && scrollbar.IsAlive())
        {
            scrollbar.Value = ScrollPosition(busNumber, VehicleCount);
            // Shown this frame, the list has no size yet: scroll again once it is laid out.
            pendingScroll = busNumber;
        }
    }

    private int pendingScroll = -1;

    public static float ScrollPosition(int n, int count) => count > 1 ? Math.Clamp(n / (float)(count - 1), 0f, 1f) : 0f;

    // ---- buying -------------------------------------------------------------------------------------

    /// <summary>Buys the shown vehicle for coins, if the stored balance pays for it.</summary>
    public void BuyButtonClicked()
    {
        int n = busNumber;
        int price = Price(n);
        clickSound();
        if (PlayerPrefsHandler.IsVehicleOpen(n)) return;
        if (!GarageCoins.TrySpend(price, cointext))
        {
            Show(notEnoughCoinsPanel, true);
            return;
        }
        PlayerPrefsHandler.SetSelectedUnlockedBike(n, 1);
        SoundPlayer.PlayEffect(SoundNames.Coins);
        Opened(n);
    }

    /// <summary>The rewarded unlock: opens <paramref name="vehicle"/>, the one the video was asked for. No coins are taken.</summary>
    public void UnlockThisBus(int vehicle)
    {
        if (vehicle <= 0 || vehicle >= VehicleCount) return;
        clickSound();
        PlayerPrefsHandler.SetSelectedUnlockedBike(vehicle, 1);
        AnalyticsEvents.Send(AnalyticsEvents.VehicleUnlockedByAdvert(vehicle));
        if (vehicle == busNumber) Opened(vehicle);
        else
        {
            // The player has moved on to another vehicle: it is opened, the one on show stays chosen as it was.
            LockMarkers();
            PriceLabels();
        }
    }

    private void Opened(int n)
    {
        Show(BuyButton, false);
        Show(unlockThisBusButton, false);
        Show(NextButton, true);
        Show(LockedImage, false);
        PlayerPrefsHandler.CarSelected = n;
        LockMarkers();
        PriceLabels();
        ShowFigures();
        setGlowImage(n, false);
    }

    /// <summary>Takes the shown vehicle for play: only an open vehicle is stored as the one to drive.</summary>
    public void NextButtonClicked()
    {
        if (!PlayerPrefsHandler.IsVehicleOpen(busNumber))
        {
            Log.Info($"Vehicle {busNumber} is locked; it can be looked at, not driven.");
            return;
        }
        PlayerPrefsHandler.CarSelected = busNumber;
    }

    /// <summary>Whether the shown vehicle can be taken into a level.</summary>
    public bool CanPlayShown => PlayerPrefsHandler.IsVehicleOpen(busNumber);

    // ---- views -------------------------------------------------------------------------------------

    public void OnPressingTouchScreen()
    {
        mainMenuBool = false;
        if (cameraViews.IsAlive()) cameraViews.inMenu = false;
        Show(selectionScreen, true);
        Show(rightButton, true);
        Show(leftButton, true);
        Show(backButton, true);
        Show(exitButton, false);
        Show(leftPanel, false);
        Show(settingButton, false);
        Show(touchScreenButton, false);
        Show(bottomBar, true);
        Show(specificationPanel, true);
        Show(carScrollbar, true);
        checkBikeUnlock();
        setGlowImage(busNumber, true);
    }

    public void OnPressingCustomizationButton()
    {
        clickSound();
        Show(leftButton, false);
        Show(rightButton, false);
        Show(bottomBar, false);
        Show(specificationPanel, false);
        Show(carScrollbar, false);
        Show(buttonBar, true);
    }

    public void OnPressinShopButton()
    {
        shopPanelBool = true;
        Show(shopPanel, true);
        Show(notEnoughCoinsPanel, false);
        var animator = shopPanel.IsAlive() ? shopPanel.GetComponentInParent<Engine.Animation.Animator>() : null;
        animator?.CrossFade("SHOPaNIMATION", 0.01f);
    }

    public void OnPressingSettingButton()
    {
        Show(settingButton, false);
        Show(leftPanel, false);
        settingsPanelBool = true;
        Show(settingPannel, true);
    }

    public void OnPressingOkButton() => Show(notEnoughCoinsPanel, false);

    public void SelectPlayer(int playerNum)
    {
        clickSound();
        foreach (var p in arrayOfPlayers) Show(p, false);
        counter = playerNum;
        checkBikeUnlock();
        if (playerNum >= 0 && playerNum < arrayOfPlayers.Count) Show(arrayOfPlayers[playerNum], true);
    }

    public void ObjectToInstantiatebyArray()
    {
        if (counter >= totalPlayers || counter < 0) counter = 0;
        foreach (var p in arrayOfPlayers) Show(p, false);
        clickSound();
        if (counter < arrayOfPlayers.Count) Show(arrayOfPlayers[counter], true);
    }

    /// <summary>The garage's back button: leaves the innermost open thing first.</summary>
    public void onBack()
    {
        if (TuningPanelScript.instance is { operationNumber: not -1 }) return;
        Show(tuningPanel, false);
        if (shopPanelBool)
        {
            Show(shopPanel, false);
            shopPanelBool = false;
            return;
        }
        if (settingsPanelBool)
        {
            Show(coinBar, true);
            Show(settingButton, true);
            Show(leftPanel, true);
            Show(touchScreenButton, true);
            settingsPanelBool = false;
            Show(settingPannel, false);
            clickSound();
            return;
        }
        if (bodyPanel || rimPanel || brakePanel || brakeLightPanel)
        {
            LeaveEditor();
            return;
        }
        if (patternPanel)
        {
            LeavePatterns();
            return;
        }
        if (paintPanelBool)
        {
            Show(paintPanel, false);
            paintPanelBool = false;
            Show(buttonBar, true);
            clickSound();
            return;
        }
        if (leftButton.IsAlive() && !leftButton.ActiveSelf && !mainMenuBool)
        {
            Show(leftButton, true);
            Show(rightButton, true);
            Show(bottomBar, true);
            Show(buttonBar, false);
            Show(specificationPanel, true);
            Show(carScrollbar, true);
            setGlowImage(busNumber, true);
            clickSound();
            return;
        }
        // The menu takes the garage's screen away (and the view follows); without one, the garage does.
        if (menu.IsAlive() && selectionScreen.IsAlive() && selectionScreen.ActiveSelf)
        {
            menu.BackFromCharacterSelection();
            if (!InSelection) return;
        }
        LeaveSelectionView(click: true);
    }

    /// <summary>Back behind the menu: the menu's controls, the camera further off, the chosen vehicle on the turntable.</summary>
    public void LeaveSelectionView(bool click)
    {
        mainMenuBool = true;
        if (cameraViews.IsAlive()) cameraViews.inMenu = true;
        Show(rightButton, false);
        Show(leftButton, false);
        Show(backButton, false);
        Show(exitButton, true);
        Show(leftPanel, true);
        Show(settingButton, true);
        Show(touchScreenButton, true);
        Show(bottomBar, false);
        Show(specificationPanel, false);
        Show(LockedImage, false);
        Show(selectionScreen, false);
        // A locked vehicle left on show gives way to the one stored as chosen.
        int chosen = PlayableSelection();
        if ((chosen != busNumber || !bus.IsAlive()) && GameObject.ActiveInHierarchy)
        {
            busNumber = chosen;
            InstantiateBike();
            checkBikeUnlock();
        }
        if (click) clickSound();
    }

    /// <summary>The back button of the garage's screen: out of an open tuning setting first, else the garage's own back.</summary>
    public void BackPressed()
    {
        if (TuningPanelScript.instance is { operationNumber: not -1 } tuning && tuning.GameObject.ActiveInHierarchy)
        {
            tuning.OnPressingBackButton();
            return;
        }
        onBack();
    }

    /// <summary>
    /// Opens the garage on <paramref name="vehicle"/> (shown, not chosen: it may be locked), and with
    /// <paramref name="paint"/> its paint menu: where a promotion for a vehicle or for the paint shop leads.
    /// </summary>
    public void OpenFor(int vehicle, bool paint)
    {
        if (!started)
        {
            GameObject.Runtime.Services.Set(new GarageRequest { Vehicle = vehicle, Paint = paint });
            return;
        }
        if (!InSelection)
        {
            // Through the menu, which closes whatever else it has open.
            if (menu.IsAlive()) menu.OpenForShow("garage");
            if (!InSelection) OnPressingTouchScreen();
        }
        if (vehicle >= 0 && vehicle < VehicleCount && vehicle != busNumber)
        {
            SelectingCarThrougScrollBar(vehicle);
            setGlowImage(busNumber, true);
        }
        if (!paint || paintPanelBool || bodyPanel || rimPanel || brakeLightPanel) return;
        ToSelectionView();
        OnPressingCustomizationButton();
        OnPressingPaintButton();
    }

    /// <summary>Back out of anything deeper than the selection view.</summary>
    private void ToSelectionView()
    {
        for (int i = 0; i < 8 && leftButton.IsAlive() && !leftButton.ActiveSelf; i++) BackPressed();
    }

    /// <summary>Puts the stored vehicle back on the turntable (the menu's way back from mode selection).</summary>
    public void ShowStoredVehicle()
    {
        int chosen = PlayableSelection();
        if (ShowsVehicle(chosen)) return;
        busNumber = chosen;
        InstantiateBike();
        checkBikeUnlock();
    }

    /// <summary>Whether the garage is in its selection view (or deeper), rather than behind the menu.</summary>
    public bool InSelection => !mainMenuBool;

    public void PlayButtonClickSound() => clickSound();

    public void clickSound() => SoundPlayer.PlayEffect(SoundNames.ButtonClick);

    // ---- the shown vehicle -----------------------------------------------------------------------

    private int shownIndex = -1;
    /// <summary>A vehicle asked for before it was built; it goes on the turntable once it is.</summary>
    private int pending = -1;

    /// <summary>Replaces the vehicle on the turntable with a parked copy of vehicle <see cref="busNumber"/> (as soon as it is built).</summary>
    public void InstantiateBike()
    {
        int count = VehicleCount;
        if (count == 0 || !ground.IsAlive()) return;
        if (busNumber < 0 || busNumber >= count) busNumber = 0;
        if (bus.IsAlive()) Destroy(bus);
        bus = null;
        shownKit = null;
        var template = Template(busNumber);
        if (template == null)
        {
            pending = busNumber;
            return;
        }
        pending = -1;
        // What the player kept (paint, pattern, tuning) is on the template before the copy is made.
        VehicleCustomisation.Apply(busNumber, template);
        var at = playerPosition.IsAlive() ? playerPosition : ground;
        var copy = Instantiate(template, at.Position, at.Rotation);
        copy.Transform.SetParent(ground, worldPositionStays: true);
        if (playerPosition.IsAlive() && playerPosition.Parent != ground) playerPosition.SetParent(ground, worldPositionStays: true);
        bus = copy;
        shownIndex = busNumber;
        shownKit = copy.GetComponent<VehicleController>();
        Park(copy);
        Pose();
        if (copy.GetComponent<jeepControllor>() is { } jeep)
        {
            for (int i = 0; i < sliders.Count && i < jeep.JeepScrollerValues.Count; i++)
                if (sliders[i].IsAlive()) sliders[i].Value = jeep.JeepScrollerValues[i];
        }
        CollectBrakeLights();
        ReadLivery(copy);
        if (TuningPanelScript.instance is { } tuning)
        {
            tuning.car = copy;
            tuning.carNumber = busNumber;
        }
    }

    /// <summary>Parks a copy for show: no driving, no driver or load, no engine noise, held still on the turntable.</summary>
    private static void Park(GameObject copy)
    {
        if (copy.GetComponent<VehicleController>() is { } kit)
        {
            kit.CanControl = false;
            kit.UseExternalInput = true;
            kit.ExternalHandbrake = true;
        }
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (copy.GetComponent<jeepControllor>() is { } jeep)
        {
            if (jeep.driver.IsAlive()) jeep.driver.SetActive(false);
            if (jeep.CargoTruck.IsAlive()) jeep.CargoTruck.SetActive(false);
            jeep.Enabled = false;
        }
        foreach (var t in copy.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject.Tag == Tags.Sound) t.GameObject.SetActive(false);
        // A level's props (a trainee sign, a fuel hose) belong to the level, not to the showroom.
        if (copy.GetComponent<Parking.BusControllerParking>() is { } level)
        {
            foreach (var thing in level.Busthings) if (thing.IsAlive()) thing.SetActive(false);
            level.Enabled = false;
        }
    }

    /// <summary>
    /// Sets the shown vehicle down on the turntable as it would stand on its springs (a shorter
    /// suspension sits it lower); called again whenever the tuning preview changes the wheels.
    /// </summary>
    public void Pose()
    {
        if (!bus.IsAlive() || shownKit == null) return;
        float mass = bus.GetComponent<Rigidbody>()?.Mass ?? 10_000f;
        foreach (var w in shownKit.Wheels) w.Compression = VehiclePerformance.RestCompression(w, mass, shownKit.Wheels.Count);
        var at = playerPosition.IsAlive() ? playerPosition : ground!;
        bus.Transform.Position = at.Position + at.Up * VehiclePerformance.RestHeight(shownKit, mass);
        ShowFigures();
    }

    /// <summary>The shown vehicle's name, state and figures as its wheels are set now.</summary>
    public void ShowFigures()
    {
        if (!bus.IsAlive()) return;
        var stats = VehicleSpecs.Of(bus);
        if (vehicleNameText.IsAlive()) vehicleNameText.Value = stats.Name.ToUpperInvariant();
        if (vehicleStateText.IsAlive()) vehicleStateText.Value = PriceLabel(busNumber, Price(busNumber));
        if (topSpeedText.IsAlive()) topSpeedText.Value = Figures.TopSpeed(stats);
        if (accelerationText.IsAlive()) accelerationText.Value = Figures.ZeroToFifty(stats);
        if (gripText.IsAlive()) gripText.Value = Figures.Grip(stats);
        if (seatsText.IsAlive()) seatsText.Value = Figures.Seats(stats);
        if (sizeText.IsAlive()) sizeText.Value = Figures.Size(stats);
        float[] ratings = [stats.SpeedRating, stats.AccelerationRating, stats.GripRating];
        for (int i = 0; i < sliders.Count && i < ratings.Length; i++)
            if (sliders[i].IsAlive()) sliders[i].Value = ratings[i];
    }

    /// <summary>How the figures read in the garage.</summary>
    public static class Figures
    {
        public static string TopSpeed(VehicleSpecs s) => string.Create(CultureInfo.InvariantCulture, $"{s.TopSpeedKmh:F0} km/h");
        public static string ZeroToFifty(VehicleSpecs s) => float.IsFinite(s.ZeroToFiftySeconds) ? string.Create(CultureInfo.InvariantCulture, $"{s.ZeroToFiftySeconds:F1} s") : "-";
        public static string Grip(VehicleSpecs s) => string.Create(CultureInfo.InvariantCulture, $"{s.GripG:F2} g");
        public static string Seats(VehicleSpecs s) => s.Seats.ToString(CultureInfo.InvariantCulture);
        public static string Size(VehicleSpecs s) => string.Create(CultureInfo.InvariantCulture, $"{s.LengthM:F1} m · {s.MassTonnes:F1} t");
    }

    // ---- each frame ---------------------------------------------------------------------------------

    public void Update()
    {
        if (IsDuplicate) return;
        if (pending >= 0 && pending == busNumber && Template(pending) != null)
        {
            InstantiateBike();
            checkBikeUnlock();
        }
    }

    /// <summary>After every update, so this frame's drag (written in its own update) turns the turntable this frame.</summary>
    public void LateUpdate()
    {
        if (IsDuplicate) return;
        if (pendingScroll >= 0 && scrollbar.IsAlive() && scrollbar.GameObject.ActiveInHierarchy
            && scrollbar.GameObject.GetComponent<RectTransform>() is { Rect.Width: > 0 })
        {
            float at = ScrollPosition(pendingScroll, VehicleCount);
            // Through the list itself: the bar may already read the value while the list did not move.
            if (carScrollRect.IsAlive()) carScrollRect.HorizontalNormalizedPosition = at;
            else scrollbar.Value = at;
            pendingScroll = -1;
        }
        float dt = Time.DeltaTime;
        if (driver.IsAlive() && camera.IsAlive())
        {
            var eye = camera.Transform.Position;
            var d = new Vector3(eye.X - driver.Position.X, 0f, eye.Z - driver.Position.Z);
            if (d.LengthSquared() > 1e-6f) driver.Rotation = MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        float value = axis?.Value ?? 0f;
        if (!ground.IsAlive()) return;
        // Seen from above the turntable turns clockwise behind the menu, back the other way in the
        // selection view, and with the drag (its near edge follows the pointer).
        bool selecting = leftButton.IsAlive() && leftButton.ActiveInHierarchy;
        float turn = value;
        if (mainMenuBool) turn -= turnSpeed * dt;
        else if (selecting) turn += turnSpeed * dt;
        if (turn == 0f) return;
        float heading = MathX.HeadingDegrees(ground.Forward) + turn;
        ground.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathX.Deg2Rad);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }
}
