/*
 * Sends a fuel attendant to the pump and measures how the HUD's bar fills from a given starting
 * level. The attendant stays inactive until the test has set the bar, because activating it starts
 * the walk.
 */
using Busline.Engine.Characters;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>The fuel attendant walks to the pump and fills the HUD's fuel bar from wherever it stands.</summary>
public sealed class AttendantTests
{
    private const string FuelLevel = """
        {
          "kind": ["mode2", "fuel"], "timeLimit": 600,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] } ],
          "props": [ { "id": "pump", "kind": "spot", "at": [10, 0, 0] } ],
          "pieces": [
            { "id": "attendant", "class": "fuelScript", "at": [10, 0, 8], "size": [0.6, 1.8, 0.6], "active": false,
              "actor": { "look": "Attendant", "path": [[10, 0, 0]], "speed": 4, "walkOnStart": true } }
          ]
        }
        """;

    /// <summary>
    /// Both rows describe one rate, half a bar a second: an empty bar takes 2 s and a half-full one
    /// 1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 1f)]
    public void Once_at_the_pump_the_bar_fills_to_full_in_the_rest_of_two_seconds(float startFill, float seconds)
    {
        using var f = ScriptedWorld.Play(mode: 2, FuelLevel);
        Assert.True(f.Ui.fuelBar!.ActiveSelf, "a fuel level shows the fuel bar");
        var fill = fuelScript.FillImage(f.Ui.fuelBar)!;
        fill.FillAmount = startFill;
        var attendant = f.Piece("attendant");
        var script = attendant.GetComponent<fuelScript>()!;
        attendant.SetActive(true);
        double took = f.SecondsUntil(() => script.isTrue, 5f);
        // The walk is 8 units at speed 4, so about 2 s.
        Assert.InRange(took, 1.6, 2.3);
        Assert.Equal(CharacterPose.Fuel, attendant.GetComponent<CharacterAnimator>()!.Pose);
        float at = fill.FillAmount;
        // Filling may have begun within the arriving frame; 0.03 allows for about 0.06 s of it.
        Assert.InRange(at, startFill, startFill + 0.03f);
        // Stops 0.1 s before the bar is due to be full; the next run ends 0.05 s after.
        f.Host.RunSeconds(seconds - 0.1f);
        Assert.True(fill.FillAmount < 1f);
        f.Host.RunSeconds(0.15f);
        Assert.Equal(1f, fill.FillAmount);
        f.Host.RunSeconds(2f);
        Assert.Equal(1f, fill.FillAmount);
    }
}
