using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Play;

namespace Busline.Game.Frontend;

/// <summary>The menu scene's registry: gives the garage the vehicle templates (the run's template registry).</summary>
public sealed class menuObjectContainer : Behaviour, IAwake
{
    private static readonly InstanceSlot<menuObjectContainer> Slot = new();

    public static menuObjectContainer? instance => Slot.Get();

    /// <summary>The template registry; the run's when not set.</summary>
    public PrefabsContainer? prefabsContainer;

    /// <summary>A coin label (nothing writes it).</summary>
    public Text? coinBarText;

    public void Awake()
    {
        if (!Slot.Claim(this)) return;
        prefabsContainer ??= PrefabsContainer.Instance;
    }
}
