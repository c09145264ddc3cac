namespace Busline.Game.Content.Names;

/// <summary>The names of the game's sounds: effects, music tracks and world loops.</summary>
public static class SoundNames
{
    // Effects.
    public const string ButtonClick = "ButtonClick";
    public const string PopUpOpen = "popUpOpen";
    public const string PopUpClose = "popUpClose";
    public const string CheckPoint = "checkPoint";
    public const string LetsGo = "letsGo";
    public const string LevelWin = "LevelWin";
    public const string LevelWinSound = "levelWinSound";
    public const string LevelLoseSound = "levelLoseSound";
    public const string HaveAGreatTime = "haveAGreatTime";
    public const string CameraShutter = "cameraShutter";
    public const string GlassBreak = "glassBreak";
    public const string Coins = "coins";
    public const string BubbleSound = "BubbleSound";
    public const string Thunder = "Thunder";
    public const string CarHorn = "CarHorn";
    /// <summary>The turn signal's relay: the tick as the lamps light, the softer tock as they go out.</summary>
    public const string SignalTick = "signalTick";
    public const string SignalTock = "signalTock";
    public const string Hit = "Hit";
    public const string Cheering = "Cheering";
    public const string FemaleHitSound = "FemaleHitSound";

    // Music tracks.
    public const string MainMenu = "mainMenu";
    public const string MainMenu2 = "mainMenu2";

    // Loops for sources in the world.
    public const string EngineLoop = "engineLoop";
    public const string RainLoop = "rainLoop";
}
