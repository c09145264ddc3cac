/*
 * Builds the shop screen as a tree of UI objects and wires it to the scripts that run it. Build
 * lays out the panel, the coins tab and the coins page, puts a ShopScript on the root and a
 * StoreAdsPackage on the video card, and returns the handles in a Shop record. The two scripts
 * share one balance label, so the label has to be made before the offer. PageAnimation addresses
 * the page by its object name, so the node and the clip must both say "CoinsPage".
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The shop screen: the coins tab and its page, with the video offer (a short video for coins)
/// and how coins are earned by playing.
/// </summary>
public static class ShopBuilder
{
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// VideoCoins here is the "+1,000" label on the offer card, not the constant of the same name
    /// in the enclosing class. The balance label is reached through Script.coinText.
    /// </summary>
    public sealed record Shop(GameObject Root, ShopScript Script, Button Watch, Text VideoCoins, GameObject VideoOffer, StoreAdsPackage Offer);

    /// <summary>Coins a watched video pays.</summary>
    public const int VideoCoins = 1000;

    public static Shop Build(Transform canvas, MainMenuController menu)
    {
        // It opens over the main menu, which stays up behind: a deep shade keeps the two apart.
        var (root, dialog) = MenuKit.Screen(canvas, "StorePanel", dim: 0.9f);
        var t = root.Transform;
        var (back, _) = MenuKit.TopBar(t, "SHOP", Icons.Shop);
        back.OnClick.AddPersistent(menu, nameof(MainMenuController.CloseStore));
        // Unscaled time keeps the page's entrance running at its normal speed when the game's time
        // scale is lowered or zero.
        root.AddComponent<Animator>(a => { a.Controller = PageAnimation(); a.UpdateMode = AnimatorUpdateMode.UnscaledTime; });

        // The tab column (one page for now: coins).
        var tabGlow = MenuKit.Ring(t, "CoinsTabRing", Anchor.TopLeft, new Vector2(MenuKit.Margin - 10, 140 - 10), new Vector2(220, 84), Theme.Radius);
        // The ring above is placed 10 units left of and above this button and is given the same
        // size, so moving or resizing the tab means changing both calls.
        var tab = UiBuilder.Button(t, "CoinsTab", "COINS", Anchor.TopLeft, new Vector2(MenuKit.Margin, 140), new Vector2(220, 84), Theme.PrimaryButton, Icons.Coins, Theme.Body);

        var page = UiBuilder.Node(t, "CoinsPage", Anchor.Stretch, Zero, Zero).GameObject;
        // The first inset clears the tab column: the tab spans Margin to Margin + 220, so the page
        // starts 30 units beyond it.
        page.GetComponent<RectTransform>()!.Stretch(MenuKit.Margin + 250, 124, MenuKit.Margin, 40);
        // The fade in PageAnimation drives this component's Alpha; without it the clip would have
        // nothing to fade.
        page.AddComponent<CanvasGroup>();
        var shop = root.AddComponent<ShopScript>(s => { s.coinsPanel = page; s.coinsGlowImages = tabGlow; });
        tab.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
        tab.OnClick.AddPersistent(shop, nameof(ShopScript.OnPressingCoinsButton));

        // The balance.
        var balance = UiBuilder.Panel(page.transform(), "Balance", Anchor.TopLeft, Zero, new Vector2(420, 70), Theme.Well, 35f, shadow: false);
        UiBuilder.Icon(balance.Transform, "Icon", Icons.Coins, Anchor.Left, new Vector2(16, 0), new Vector2(44, 44), Theme.Primary);
        MenuKit.Caption(balance.Transform, "Label", "YOU HAVE", Anchor.Left, new Vector2(72, 0), new Vector2(130, 34));
        shop.coinText = UiBuilder.Label(balance.Transform, "Value", "0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Right, Fonts.Display, Theme.Text, shadow: true);
        // The number starts about where the caption's box ends (72 + 130 = 202). Wrapping is off
        // and BestFit on, so a long balance shrinks instead of breaking onto a second line.
        shop.coinText.RectTransform.Stretch(200, 2, 24, 2);
        shop.coinText.Wrap = false;
        shop.coinText.BestFit = true;

        // The video offer.
        var offer = MenuKit.Card(page.transform(), "VideoOffer", Anchor.TopLeft, new Vector2(0, 94), new Vector2(440, 440));
        var ot = offer.Transform;
        var disc = UiBuilder.Panel(ot, "Disc", Anchor.Top, new Vector2(0, 34), new Vector2(120, 120), Theme.Danger, 60f);
        disc.BottomColor = Theme.DangerDark;
        UiBuilder.Icon(disc.Transform, "Icon", Icons.Video, Anchor.Center, Zero, new Vector2(64, 64), Theme.Text);
        // The text is a literal that matches VideoCoins (1000); change the two together.
        var amount = UiBuilder.Label(ot, "Amount", "+1,000", Anchor.Top, new Vector2(0, 168), new Vector2(400, 76), Theme.Title, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true);
        amount.Wrap = false;
        MenuKit.Body(ot, "Text", "Watch a short video and the coins are yours.", Anchor.Top, new Vector2(0, 248), new Vector2(380, 64), Theme.Small, TextAlign.Top, Theme.TextMuted);
        // Offsets grow downwards, so -28 from the bottom anchor lifts the button off the card's
        // lower edge.
        var watch = UiBuilder.Button(ot, "Watch", "WATCH", Anchor.Bottom, new Vector2(0, -28), new Vector2(300, 92), Theme.DangerButton, Icons.CirclePlay);
        // The offer shows the balance in the shop's own label (it writes only when the balance changes).
        var offerPackage = offer.GameObject.AddComponent<StoreAdsPackage>(o => { o.money = shop.coinText; o.watchVideoReward = VideoCoins; });
        watch.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
        watch.OnClick.AddPersistent(offerPackage, nameof(StoreAdsPackage.WatchVideoBtnClicked), 0);

        // How coins come by playing.
        var earn = MenuKit.Card(page.transform(), "EarnByPlaying", Anchor.TopRight, new Vector2(0, 94), new Vector2(440, 440));
        var et = earn.Transform;
        UiBuilder.Label(et, "Title", "EARN BY PLAYING", Anchor.Top, new Vector2(0, 26), new Vector2(400, 56), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true).BestFit = true;
        (int Icon, string Text)[] ways =
        [
            (Icons.Trophy, "Win a level: its reward and the stops you served."),
            (Icons.Gauge, "Pass a speed board fast for a bonus."),
            (Icons.Coins, "Pick up the coins on the road."),
            (Icons.Star, "Beat your best on any level."),
        ];
        for (int i = 0; i < ways.Length; i++)
        {
            // Rows start at 104, 184, 264 and 344. The last text box ends at 344 + 64 = 408,
            // inside the 440-high card; a fifth row would start at 424 and run out of it.
            float y = 104 + i * 80;
            UiBuilder.Icon(et, "Icon" + i, ways[i].Icon, Anchor.TopLeft, new Vector2(30, y + 6), new Vector2(48, 48), Theme.Primary);
            MenuKit.Body(et, "Way" + i, ways[i].Text, Anchor.TopLeft, new Vector2(96, y), new Vector2(316, 64), Theme.Small, TextAlign.Left);
        }

        dialog.ConfirmButton = watch;
        dialog.CancelButton = back;
        return new Shop(root, shop, watch, amount, offer.GameObject, offerPackage);
    }

    private static Transform transform(this GameObject go) => go.Transform;

    /// <summary>The coins page comes in with a short rise and fade.</summary>
    private static AnimatorController PageAnimation()
    {
        // Curve pairs are time, then value: alpha goes from 0 to 1 in 0.18 s and scale from 0.96
        // to 1 in 0.2 s, so the "rise" is a slight growth and not a move. The clip and its state
        // both take their name from ShopScript's constant.
        var clip = new AnimationClip(ShopScript.CoinsPageState)
            .Float<CanvasGroup>("CoinsPage", nameof(CanvasGroup.Alpha), AnimationCurve.FromPairs(Interpolation.Linear, 0f, 0f, 0.18f, 1f))
            .Scale("CoinsPage", AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 0.96f, 0.2f, 1f));
        var c = new AnimatorController("Shop");
        c.AddState(ShopScript.CoinsPageState, clip);
        return c;
    }
}
