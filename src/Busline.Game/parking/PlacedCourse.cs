using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Parking;

/// <summary>
/// On a level a ramp offer placed in free driving: its goal block pays the offered reward, a
/// forbidden block ends the run without it, and either way the course clears away a moment later
/// and the offers show again.
/// </summary>
public sealed class PlacedCourse : Behaviour, IUpdate
{
    /// <summary>Seconds the finished course stays before it clears away.</summary>
    public const float ClearSeconds = 3f;

    /// <summary>A vehicle this far from the course has left it: the course clears away after <see cref="ClearSeconds"/>.</summary>
    public const float LeaveDistance = 180f;

    private float awayFor;

    /// <summary>The course has been finished (won or lost).</summary>
    public bool finished;

    public bool Won { get; private set; }

    /// <summary>The course a block belongs to: the level an offer placed, if the block is part of it.</summary>
    public static PlacedCourse? Of(GameObject block)
    {
        var placed = GameObjectsContainer.Instance?.currentLevel;
        if (!placed.IsAlive() || !block.Transform.IsChildOf(placed.Transform)) return null;
        return placed.GetComponent<PlacedCourse>();
    }

    public void Update()
    {
        if (finished) return;
        var bus = GameObjectsContainer.Instance?.playerGameObject;
        if (!bus.IsAlive()) return;
        awayFor = System.Numerics.Vector3.Distance(bus.Transform.Position, Transform.Position) > LeaveDistance ? awayFor + Time.DeltaTime : 0f;
        // A course left behind goes, so the offers come back.
        if (awayFor > ClearSeconds)
        {
            finished = true;
            Clear();
        }
    }

    public void Finish(bool won, GameObject? block)
    {
        if (finished) return;
        finished = true;
        Won = won;
        if (block.IsAlive() && block.GetComponent<MeshRenderer>()?.Material is { } m)
            m.Color = won ? BusControllerParking.WinColor : BusControllerParking.FailColor;
        var ui = UiObjectsContainer.Instance;
        if (won)
        {
            int reward = GetComponent<LevelController>()?.levelCompleteReward ?? 0;
            PlayerPrefsHandler.Coins += reward;
            if (ui?.coinsText.IsAlive() == true) ui.coinsText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
            if (ui?.levelWin2.IsAlive() == true) ui.levelWin2.SetActive(true);
            SoundPlayer.PlayEffect(SoundNames.LevelWinSound);
        }
        else SoundPlayer.PlayEffect(SoundNames.LevelLoseSound);
        Invoke(nameof(Clear), ClearSeconds);
    }

    public void Clear()
    {
        var objects = GameObjectsContainer.Instance;
        var ui = UiObjectsContainer.Instance;
        if (Won && ui?.levelWin2.IsAlive() == true) ui.levelWin2.SetActive(false);
        if (objects?.icons.IsAlive() == true) objects.icons.SetActive(true);
        if (objects?.parking.IsAlive() == true) objects.parking.SetActive(true);
        if (objects != null && objects.currentLevel == GameObject) objects.currentLevel = null;
        Destroy(GameObject);
    }
}
