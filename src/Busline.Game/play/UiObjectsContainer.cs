using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Play;

/// <summary>The gameplay scene's UI registry: every HUD panel, text and button more than one behaviour touches.</summary>
public sealed class UiObjectsContainer : Behaviour, IAwake
{
    private static readonly InstanceSlot<UiObjectsContainer> Slot = new();

    public static UiObjectsContainer? Instance => Slot.Get();

    public GameObject? playerControlsPanel;
    public GameObject? canvas;
    public GameObject? reSpawnButton;
    public Text? coinsText;
    public GameObject? coinsPanel;
    public GameObject? coinspanel2;
    public GameObject? fuelBar;
    public GameObject? pausePanel;
    public GameObject? levelWin2;
    public GameObject? levelWinPanel;
    public GameObject? levelFailPanel;
    public GameObject? loadingPanel;
    public GameObject? timerTextPanel;
    public GameObject? checkPointsPanel;
    public GameObject? levelObjectiveTextPanel;
    public GameObject? subLevelObjectiveTextPanel;
    public GameObject? controlsChangingButton;
    public Text? globalSpeedText;
    public Text? cautionText;
    public GameObject? screenShotImage;
    public GameObject? fadeInFadoOutImgae;
    public Image? petrolFillingImage;
    public Image? parkingImage;
    public GameObject? levelInvitationPanel;
    public GameObject? textPool;
    public GameObject? invectorJoyStick;
    public GameObject? Button;
    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? gasButton;
    /// <summary>The on-foot fight's HUD (waves, raiders down, the hero's health); shown by the fight's referee.</summary>
    public GameObject? fightHud;
    /// <summary>The percentage countdown's readout under the clock, for a countdown a level places without a text of its own.</summary>
    public GameObject? countdownPanel;

    public void Awake() => Slot.Claim(this);
}
