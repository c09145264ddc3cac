using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The weather panel: day, night or rain for the gameplay scene, stored at once; the menu's
/// backdrop shows the chosen weather as a preview.
/// </summary>
public sealed class EnvironmentSelection : Behaviour, IEnableHandler
{
    public List<GameObject> glowImages = new();
    public GameObject? nextPanel;
    public Text? coinText;
    /// <summary>The preview's caption ("NIGHT · headlights on, the city lit").</summary>
    public Text? previewText;

    public static readonly string[] Captions =
    [
        "DAY  ·  clear skies and long views",
        "NIGHT  ·  headlights on, street lamps lit",
        "RAIN  ·  wet roads and grey skies",
    ];

    public void OnEnable()
    {
        SelectEnv(PlayerPrefsHandler.SkyboxSelected);
        if (coinText.IsAlive()) coinText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void OnDisable() { }

    /// <summary>Stores the weather (0 day, 1 night, 2 rain; others are brought into range) and highlights it.</summary>
    public void SelectEnv(int num)
    {
        num = Math.Clamp(num, 0, 2);
        PlayerPrefsHandler.SkyboxSelected = num;
        for (int i = 0; i < glowImages.Count; i++)
            if (glowImages[i].IsAlive() && glowImages[i].ActiveSelf != (i == num)) glowImages[i].SetActive(i == num);
        if (previewText.IsAlive()) previewText.Value = Captions[num];
    }

    /// <summary>A weather card: choose it, with the click.</summary>
    public void ChooseEnv(int num)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        SelectEnv(num);
    }

    public void OnPressingOKButton()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (nextPanel.IsAlive()) nextPanel.SetActive(true);
        GameObject.SetActive(false);
    }
}
