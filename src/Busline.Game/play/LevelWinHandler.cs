using System.Collections;
using System.Globalization;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// The level-complete panel's result counter: each time the panel is shown it counts up the
/// route-point reward (or the remaining time), the fine, the time reward, the level reward and the
/// total, one after another, with the panel's buttons hidden, then pays the total.
/// </summary>
public sealed class LevelWinHandler : Behaviour, IEnableHandler
{
    private static readonly InstanceSlot<LevelWinHandler> Slot = new();

    public static LevelWinHandler? Instance => Slot.Get();

    public Text? remainingTimeText;
    public Text? genericText;
    public Text? breakingRewardText;
    public Text? timeRewardText;
    public Text? levelCompleteRewardText;
    public Text? totalRewardText;
    public Text? coinText;
    public List<GameObject> buttonsToDisable = new();
    public GameObject? doubledReward;
    private int levelCompleteReward;
    private float totalReward;

    /// <summary>True while the counter runs.</summary>
    public bool Counting { get; private set; }

    /// <summary>Coins paid by the last finished count.</summary>
    public int LastPayout { get; private set; }

    /// <summary>True once a count has finished and paid since the panel was last shown.</summary>
    public bool Finished { get; private set; }

    /// <summary>True once this showing's reward has been doubled; a result is doubled once.</summary>
    public bool RewardDoubled { get; private set; }

    /// <summary>The count has paid and the reward has not been doubled yet.</summary>
    public bool CanDoubleReward => Finished && !RewardDoubled;

    /// <summary>What doubling would pay now (2 × the total).</summary>
    public int DoubledAmount => 2 * (int)totalReward;

    public void OnEnable()
    {
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (genericText.IsAlive()) genericText.Value = WinPanelRows.FirstFigureLabel(mode);
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        levelCompleteReward = level?.levelCompleteReward ?? 0;
        foreach (var t in new[] { remainingTimeText, timeRewardText, levelCompleteRewardText, totalRewardText })
            if (t.IsAlive()) t.Value = "0";
        Show(coinText, PlayerPrefsHandler.Coins);
        Finished = false;
        RewardDoubled = false;
        StartCoroutine(Counter());
    }

    public void OnDisable() => Counting = false;

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Show(Text? t, int v)
    {
        if (t.IsAlive()) t.Value = N(v);
    }

    private static WaitForSeconds TwoFrames() => new(2f * Time.DeltaTime);

    private IEnumerator Counter()
    {
        Counting = true;
        yield return WaitForEndOfFrame.Instance;
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        int remaining = (int)(level?.remainingTime ?? 0f);
        // A level without a route (a parking bay) has no route points to reward, not a negative count.
        int routePoints = Math.Max(1, level?.checkPoints.Count ?? 0);
        int b = mode <= 1 ? (routePoints - 1) * (mode == 0 ? 30 : 25) : remaining;
        int t = 2 * remaining;
        foreach (var go in buttonsToDisable) if (go.IsAlive()) go.SetActive(false);

        int step = (b + 22) / 20;
        for (int c = 0; c < b; c += step)
        {
            Show(remainingTimeText, c);
            yield return TwoFrames();
        }
        Show(remainingTimeText, b);

        int fine = GameStateHandler.Instance?.fine ?? 0;
        step = (fine + 50) / 20;
        for (int c = 0; c < fine; c += step)
        {
            Show(breakingRewardText, c);
            yield return TwoFrames();
        }
        Show(breakingRewardText, fine);

        float tStep = (t + 30) / 20f;
        for (float x = 0; x < t; x += tStep)
        {
            Show(timeRewardText, (int)x);
            yield return TwoFrames();
        }
        Show(timeRewardText, t);

        int r = levelCompleteReward;
        float rStep = (r + 22) / 20;
        for (float x = 0; x < r; x += rStep)
        {
            Show(levelCompleteRewardText, (int)x);
            yield return TwoFrames();
        }
        Show(levelCompleteRewardText, r);

        totalReward = r;
        if (mode == 0) totalReward += b;
        float s = totalReward;
        float sStep = (s + 22) / 20f;
        for (float x = 0; x < s; x += sStep)
        {
            Show(totalRewardText, (int)x);
            yield return TwoFrames();
        }
        Show(totalRewardText, (int)s);

        foreach (var go in buttonsToDisable) if (go.IsAlive()) go.SetActive(true);
        LastPayout = (int)s;
        PlayerPrefsHandler.AddCoins((int)s);
        // The level grid shows each level's best payout.
        PlayerPrefsHandler.RecordResult(PlayerPrefsHandler.SelectedEnvironment, PlayerPrefsHandler.SelectedLevelWRTEnv, LastPayout);
        ShowCoins();
        Counting = false;
        Finished = true;
    }

    // The HUD's coin counter stays visible above the panel, so it follows the payout too.
    private void ShowCoins()
    {
        Show(coinText, PlayerPrefsHandler.Coins);
        Show(UiObjectsContainer.Instance?.coinsText, PlayerPrefsHandler.Coins);
    }

    /// <summary>The rewarded double-reward advert paid: the total is paid again, twice over.</summary>
    public void DoubleReward()
    {
        if (!CanDoubleReward)
        {
            Log.Info(RewardDoubled ? "The reward has already been doubled." : "The reward is still being counted.");
            return;
        }
        RewardDoubled = true;
        if (doubledReward.IsAlive()) doubledReward.SetActive(true);
        int doubled = MemorySettingsStore.Saturate(2L * (int)totalReward);
        PlayerPrefsHandler.AddCoins(doubled);
        Show(totalRewardText, doubled);
        ShowCoins();
    }
}
