using Busline.Game.Content.Props;

namespace Busline.Game.Content.LevelFormat;

/// <summary>The props a level file can place by kind name: the kinds of <see cref="PropFactory"/>'s table.</summary>
public static class PropCatalogue
{
    public static IReadOnlyList<string> Kinds => PropFactory.Kinds;
}
