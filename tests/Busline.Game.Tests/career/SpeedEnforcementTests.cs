/*
 * Runs speed cameras, their warning signs and the speed board inside small career levels, and
 * checks the money and text that follow. Each world is built from JSON by CareerWorld and stepped
 * by its host, so waits are in simulated time. In the camera tests a Cruise component drives the
 * bus down −Z through a sign, which shows the limit, and then its camera, which judges the speed
 * and shows a verdict. The board tests mostly call PassAt directly, with one real drive at the
 * end. Results are read from State.fine, the saved coins and the HUD text.
 */
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Career;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>Speed cameras with their warning signs, and the speed board.</summary>
public sealed class SpeedEnforcementTests
{
    /// <summary>
    /// Two sign and camera pairs, all with a limit of 40. The bus drives towards −Z, so each sign
    /// lies 60 m before the camera its speedChecker field points to: −200 before −260, and −420
    /// before −480. The text opens with a comma because it continues the JSON of the level it is
    /// passed into.
    /// </summary>
    private const string Cameras = """
        , "pieces": [
          { "id": "cam1", "class": "SpeedChecking", "at": [0, 0, -260], "size": [8, 4, 3], "fields": { "speedLimit": 40 } },
          { "id": "sign1", "class": "SpeedChecking", "at": [0, 0, -200], "size": [8, 4, 3], "fields": { "caution": true, "speedLimit": 40, "speedChecker": "@cam1" } },
          { "id": "cam2", "class": "SpeedChecking", "at": [0, 0, -480], "size": [8, 4, 3], "fields": { "speedLimit": 40 } },
          { "id": "sign2", "class": "SpeedChecking", "at": [0, 0, -420], "size": [8, 4, 3], "fields": { "caution": true, "speedLimit": 40, "speedChecker": "@cam2" } }
        ]
        """;

    /// <summary>
    /// 40 against 40 is not over, while 40.01 is: the limit itself is still allowed, and the speed
    /// is not rounded before it is compared.
    /// </summary>
    [Theory]
    [InlineData(40f, 40, false)]
    [InlineData(40.01f, 40, true)]
    [InlineData(39f, 40, false)]
    [InlineData(61f, 60, true)]
    public void Over_the_limit_is_strictly_faster_than_it(float kmh, int limit, bool over)
        => Assert.Equal(over, SpeedChecking.IsOver(kmh, limit));

    /// <summary>
    /// At 55 both cameras find the bus over 40, so the fine is 2 × 50 = 100. At 30 both judge it
    /// and neither fines.
    /// </summary>
    [Theory]
    [InlineData(30f, 0)]
    [InlineData(55f, 100)]
    public void Each_camera_passed_above_the_limit_fines_50_and_none_fines_at_or_under_it(float kmh, int fine)
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -900] }""", Cameras));
        f.Objects.playerGameObject!.AddComponent<Cruise>(c => c.TargetKmh = kmh);
        var cam2 = f.Level.GetComponentsInChildren<SpeedChecking>().Single(s => s.Name == "cam2");
        string seen = "";
        int posted = 0;
        Assert.True(f.Host.RunUntil(() =>
        {
            // The posted limit is back at 0 by the end of the run, so the highest value seen on
            // the way is kept for the later check.
            posted = Math.Max(posted, f.State.speedLimitKmh);
            var text = f.Ui.cautionText!.Value;
            // A text stays up for many frames, so it is added only when the record does not
            // already end with it. The result is a list in order of appearance, such as "|A|B".
            if (text.Length > 0 && !seen.EndsWith(text, StringComparison.Ordinal)) seen += "|" + text;
            // The run ends once the second camera has measured a speed, its text has been cleared
            // and its collider is off. Waiting for the speed alone would stop while the verdict is
            // still on screen and its last lines are not yet recorded.
            return cam2.speed > 0f && f.Ui.cautionText!.Value.Length == 0 && !cam2.GetComponent<BoxCollider>()!.Enabled;
        }, 120f), "the bus passes both cameras");
        f.Host.RunSeconds(4f);
        Assert.Equal(fine, f.State.fine);
        // The bar added at the end closes the last entry, so the pattern matches whole texts
        // wherever they stand in the record.
        Assert.Contains("|SPEED CHECKING CAMERA AHEAD|MAX SPEED LIMIT 40|", seen + "|");
        Assert.Equal(40, posted);
        Assert.Equal(0, f.State.speedLimitKmh);
        Assert.Contains(fine > 0 ? "|SPEED IS OVER THE LIMIT|YOU ARE FINED $50 FOR SPEEDING" : "|SPEED IS UNDER THE LIMIT|YOU ARE A RESPOSIBLE CITIZEN", seen);
    }

    [Fact]
    public void A_fine_the_camera_is_still_showing_when_the_level_is_won_is_not_taken()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -900] }""", Cameras));
        f.Objects.playerGameObject!.AddComponent<Cruise>(c => c.TargetKmh = 55f);
        var cam1 = f.Level.GetComponentsInChildren<SpeedChecking>().Single(s => s.Name == "cam1");
        // A speed above 0 marks the moment of judgement. The verdict is on screen then, and the
        // level is won before the fine has been booked.
        Assert.True(f.Host.RunUntil(() => cam1.speed > 0f, 60f), "the camera judges the pass");
        Assert.Contains("OVER THE LIMIT", f.Ui.cautionText!.Value);
        f.Level.LevelWin();
        // Four seconds give a fine that was still pending time to arrive, so a total of 0 means it
        // was dropped and not merely late.
        f.Host.RunSeconds(4f);
        Assert.Equal(0, f.State.fine);
        Assert.Equal("", f.Ui.cautionText!.Value);
    }

    [Fact]
    public void A_camera_whose_sign_never_fired_judges_no_one_and_traffic_does_not_fire_a_sign()
    {
        // The sign stands at z = 100, behind the bus, which starts near the origin and drives
        // towards −Z. It therefore reaches the camera at −60 without having passed the sign.
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -900] }""", """
            , "pieces": [
              { "id": "cam1", "class": "SpeedChecking", "at": [0, 0, -60], "size": [8, 4, 3], "fields": { "speedLimit": 20 } },
              { "id": "sign1", "class": "SpeedChecking", "at": [0, 0, 100], "size": [8, 4, 3], "fields": { "caution": true, "speedChecker": "@cam1" } }
            ]
            """));
        var sign = f.Level.GetComponentsInChildren<SpeedChecking>().Single(s => s.caution);
        // Something else than the player's vehicle drives through the sign.
        var car = new GameObject("car");
        // The car is put straight into the sign's box, so the overlap exists from the first step.
        car.Transform.Position = new System.Numerics.Vector3(0, 1, 100);
        car.AddComponent<BoxCollider>(c => c.Size = new System.Numerics.Vector3(2, 1.5f, 4));
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        f.Host.StepFrames(5);
        // A timer of 10 or more is read here as a sign that has not fired.
        Assert.True(sign.timer >= 10f, "traffic does not fire the sign");
        f.Objects.playerGameObject!.AddComponent<Cruise>(c => c.TargetKmh = 45f);
        // 45 km/h is 12.5 m/s, so 20 seconds take the bus well past the camera 60 m ahead. It is
        // over the limit of 20 there, and a camera that judged it would show a speed and a fine.
        f.Host.RunSeconds(20f);
        Assert.Equal(0, f.State.fine);
        Assert.Equal(0f, f.Level.GetComponentsInChildren<SpeedChecking>().Single(s => !s.caution).speed);
    }

    [Fact]
    public void The_board_pays_50_100_150_and_raises_its_limit_by_10_each_time()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -900] }""", """
            , "pieces": [ { "id": "board", "class": "speedChecker", "at": [4, 0, -300], "size": [4, 5, 2], "fields": { "distance": 30 } } ]
            """));
        var board = f.Level.GetComponentInChildren<speedChecker>()!;
        Assert.Equal("70 km/h", board.speedText!.Value);
        int coins = PlayerPrefsHandler.Coins;
        // Each row follows from the limit the row before left behind. 70 does not beat 70; 71
        // does, pays 50 and lifts the limit to 80; 85 pays 100 and lifts it to 90; 90 only equals
        // it; 99 pays 150 and lifts it to 100. The spaces in the shown texts are part of the
        // comparison.
        var hud = f.Ui.globalSpeedText!;
        (int Speed, string Shown, int Paid, int Limit)[] passes =
        [
            (70, " TOO SLOW ", 0, 70),
            (71, " Reward +50", 50, 80),
            (85, " Reward +100", 100, 90),
            (90, " TOO SLOW ", 0, 90),
            (99, " Reward +150", 150, 100),
        ];
        foreach (var (speed, shown, paid, limit) in passes)
        {
            board.PassAt(speed);
            f.Host.StepFrames(1);
            Assert.True(hud.GameObject.ActiveSelf);
            Assert.Equal($"{speed} km/h", hud.Value);
            // The HUD shows the plain speed first and the verdict about two seconds later, then
            // hides after about two more. Both waits run slightly over two seconds so that they
            // land just after the change.
            f.Host.RunSeconds(2.05f);
            Assert.Equal(shown, hud.Value);
            coins += paid;
            Assert.Equal(coins, PlayerPrefsHandler.Coins);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.coinsText!.Value);
            Assert.Equal($"{limit} km/h", board.speedText!.Value);
            f.Host.RunSeconds(2.1f);
            Assert.False(hud.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Two_passes_close_together_are_each_judged_at_their_own_speed()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -900] }""", """
            , "pieces": [ { "id": "board", "class": "speedChecker", "at": [4, 0, -300], "size": [4, 5, 2] } ]
            """));
        var board = f.Level.GetComponentInChildren<speedChecker>()!;
        int coins = PlayerPrefsHandler.Coins;
        // The first pass is judged at about 2 s and the second at about 3 s. At 2.1 s the 90 has
        // paid 50, although a pass at 20 came in between; judging by the latest speed would have
        // paid nothing.
        board.PassAt(90);
        f.Host.RunSeconds(1f);
        board.PassAt(20);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(coins + 50, PlayerPrefsHandler.Coins);
        f.Host.RunSeconds(1f);
        Assert.Equal(" TOO SLOW ", f.Ui.globalSpeedText!.Value);
        Assert.Equal(coins + 50, PlayerPrefsHandler.Coins);
    }

    [Fact]
    public void Driving_through_the_board_faster_than_it_shows_pays()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""{ "id": "far", "at": [0, 0, -1900] }""", """
            , "pieces": [ { "id": "board", "class": "speedChecker", "at": [4, 0, -900], "size": [12, 5, 2] } ]
            """));
        var board = f.Level.GetComponentInChildren<speedChecker>()!;
        // Lowered from 70 so that a bus cruising at 55 beats it. The paid pass then raises it by
        // 10, hence the 50 km/h at the end.
        board.limitSpeed = 40;
        f.Objects.playerGameObject!.AddComponent<Cruise>(c => c.TargetKmh = 55f);
        int coins = PlayerPrefsHandler.Coins;
        // alertLevel reaching 1 is taken as the sign of the first paid pass, so the coins are
        // compared as soon as it happens.
        Assert.True(f.Host.RunUntil(() => board.alertLevel == 1, 120f), "the pass pays");
        Assert.InRange(board.speed, 50, 60);
        Assert.Equal(coins + 50, PlayerPrefsHandler.Coins);
        Assert.Equal("50 km/h", board.speedText!.Value);
    }
}
