using Busline.Engine;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// What the gameplay scene can have made before its load, a piece a step: the templates the chosen
/// mode plays with (vehicles, the city, the mode's levels, the effects), the minimap's city map and
/// the icon font. A loading panel's wait is long enough for all of it, so the load itself only
/// builds the scene.
/// </summary>
public sealed class GameplayPreparation : IScenePreparation
{
    private readonly ContentLibrary.StagedBuild? staged;
    private readonly int mode;
    private readonly int total;
    private int done;
    private bool map, icons;

    private GameplayPreparation(ContentLibrary.StagedBuild? staged, int mode)
    {
        this.staged = staged;
        this.mode = mode;
        total = (staged?.PiecesLeftFor(mode) ?? 0) + 2;
    }

    /// <summary>The preparation of a play of the stored mode.</summary>
    public static IScenePreparation Create() => new GameplayPreparation(PrefabsContainer.Instance.staged, PlayerPrefsHandler.SelectedEnvironment);

    public float Progress => total == 0 ? 1f : MathF.Min(1f, (float)done / total);

    public bool Step()
    {
        if (staged != null && staged.StepFor(mode)) { done++; return true; }
        if (!map)
        {
            map = true;
            _ = CityMapTexture.Of(CityPlan.Get());
            done++;
            return true;
        }
        if (!icons)
        {
            icons = true;
            _ = Engine.UI.Fonts.Icons;
            done++;
            return true;
        }
        return false;
    }
}
