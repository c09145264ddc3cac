using System.Globalization;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.UI;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The coin shop: keeps its coin label in step with the menu's (so it counts along with a spend
/// animating behind it) and switches to the coins page, which carries the video offer.
/// </summary>
public sealed class ShopScript : Behaviour, IStart, ILateUpdate
{
    public const string CoinsPageState = "SHOPaNIMATION";

    public Text? coinText;
    public GameObject? coinsPanel;
    public GameObject? coinsGlowImages;

    public void Start()
    {
        if (coinText.IsAlive()) coinText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
    }

    // After the updates and routines, so it shows the menu label's number of this frame.
    public void LateUpdate()
    {
        var menuLabel = MainMenuController.instance?.cointext;
        if (coinText.IsAlive() && menuLabel.IsAlive()) coinText.Value = menuLabel.Value;
    }

    public void OnPressingCoinsButton()
    {
        GetComponentInParent<Animator>()?.CrossFade(CoinsPageState, 0.1f);
        if (coinsPanel.IsAlive()) coinsPanel.SetActive(true);
        if (coinsGlowImages.IsAlive()) coinsGlowImages.SetActive(true);
    }
}
