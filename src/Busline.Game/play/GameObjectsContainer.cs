using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>The gameplay scene's object registry: the player vehicle, the driving camera, the level and effects.</summary>
public sealed class GameObjectsContainer : Behaviour, IAwake
{
    private static readonly InstanceSlot<GameObjectsContainer> Slot = new();

    public static GameObjectsContainer? Instance => Slot.Get();

    public PrefabsContainer? prefabsContainer;
    public GameObject? currentLevelControllerGameObject;
    private LevelController? levelControllerScript_ref;
    public GameObject? playerGameObject;
    /// <summary>Template of the route arrow placed over the bus.</summary>
    public GameObject? arrow;
    public GameObject? currentLevel;
    public GameObject? parking;
    public GameObject? icons;
    public GameObject? bikeSound;
    public GameObject? rccCamera;
    public GameObject? particle;
    public GameObject? rainyParicles;
    public GameObject? directionalLight;
    /// <summary>Marker the guidance arrow's inner arrow turns to.</summary>
    public GameObject? indicator;

    /// <summary>The level controller of the level object created for this play; null while there is none.</summary>
    public LevelController? currentLevelController_Script
    {
        get
        {
            if (!levelControllerScript_ref.IsAlive() && currentLevelControllerGameObject.IsAlive())
                levelControllerScript_ref = currentLevelControllerGameObject.GetComponent<LevelController>();
            return levelControllerScript_ref.IsAlive() ? levelControllerScript_ref : null;
        }
    }

    public void Awake() => Slot.Claim(this);
}
