namespace Busline.Engine.Audio;

/// <summary>
/// The named sounds a game plays: effects, music tracks and world loops. The game puts its bank
/// among the runtime's services (<c>Services.Set&lt;ISoundBank&gt;</c>); the sound player looks names up in it.
/// </summary>
public interface ISoundBank
{
    /// <summary>The clip of this name, or null.</summary>
    AudioClip? Get(string name);

    IReadOnlyCollection<string> Names { get; }
}
