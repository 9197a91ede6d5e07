/*
 * Builds the potion shop, the test store's dialog that settles its purchases, and a small
 * behaviour that starts the store once play begins. BuildShop lays out the pack rows and hands the
 * labels and nodes to a Purchaser, which it publishes through game and parts. It then calls
 * BuildTestStore and gives the result to the shop. The warm-up is added last because it leads to
 * InitializePurchasing, and by then shop.store is set.
 */
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{

    /// <summary>
    /// The potion shop over the test store: a loading indicator until the store lists its packs,
    /// then one row per pack with its price button, and free potions for a sponsor break. The test
    /// store's own dialog comes right after it, so it shows (and Esc cancels it) above the shop.
    /// </summary>
    private void BuildShop(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        var (shade, panel) = Popup(layer, "Purchaser", V(880, 1180));
        var shop = new Purchaser { rewardPopup = rewardPopup, animator = shade.GetComponent<Animator>() };
        Text(panel, "Title", V(0, 500), V(760, 90), "Potion shop", 64, UiInk);
        Text(panel, "TestStore", V(0, 445), V(800, 50), "Test store: no money is charged", 34, Muted);

        // The indicator and the pack list both cover the middle of the panel, so only one of them
        // should be visible at a time. Neither is hidden here; the shop receives both nodes.
        var loading = Rect(panel, "Loading", V(0, 60), V(760, 300));
        Picture(Rect(loading, "Icon", V(0, 60), V(160, 160)), art["prize_potions"]);
        Text(loading, "Text", V(0, -80), V(740, 60), "Connecting to the store...", 40, Muted);
        shop.loading = loading;

        var content = Rect(panel, "Content", V(0, 40), V(820, 760));
        shop.content = content;
        for (int i = 0; i < Purchaser.Products.Length; i++)
        {
            var (id, potions) = Purchaser.Products[i];
            // Rows are 150 high and 165 apart: the first four sit at 300, 135, -30 and -195. A
            // fifth would land at -360, which is -320 on the panel and across the status line at
            // -272, so more packs need a new layout.
            var row = Rect(content, "Pack" + potions, V(0, 300 - i * 165), V(800, 150));
            Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
            Picture(Rect(row, "Icon", V(-320, 0), V(110, 110)), art["prize_potions"]);
            Text(row, "Amount", V(-90, 0), V(320, 70), Misc.toMoney(potions) + " potions", 46, UiInk, AlignX.Left);
            var buy = Rect(row, "Buy", V(250, 0), V(240, 104));
            // Declared inside the loop, so each row's handler keeps the id of its own pack.
            string product = id;
            ButtonOn(buy, art, "green").Clicked.AddListener(() => shop.BuyConsumable(product));
            var price = Text(buy, "Price", V(0, 4), V(220, 70), "", 44, Color.White);
            // Links the price label to the shop field for this amount. Amounts without a case fall
            // to the 500 label, where a later row would replace an earlier one, so a new pack size
            // needs its own field and case.
            switch (potions)
            {
                case 50: shop.pricePotions50 = price; break;
                case 100: shop.pricePotions100 = price; break;
                case 200: shop.pricePotions200 = price; break;
                default: shop.pricePotions500 = price; break;
            }
        }

        shop.textStatus = Text(panel, "Status", V(0, -272), V(760, 56), "", 36, UiInk);

        var ad = Rect(panel, "WatchAd", V(0, -370), V(640, 110));
        shop.buttonAd = ButtonOn(ad, art, "orange");
        shop.buttonAd.Clicked.AddListener(shop.WatchAdButton);
        Text(ad, "Caption", V(-60, 4), V(420, 70), "Sponsor break: free", 40, Color.White);
        Picture(Rect(ad, "Icon", V(200, 2), V(64, 64)), art["icon_potions"]);
        shop.watchAdReward = Text(ad, "Amount", V(280, 4), V(80, 70), "", 40, Color.White, AlignX.Left);

        var close = Rect(panel, "Close", V(0, -500), V(300, 100));
        ButtonOn(close, art, "purple", "Close", 44).Clicked.AddListener(shop.CloseAnimation);
        shade.Add(shop);
        shade.SetActive(false);
        game.purchaser = shop;
        parts.Popups.Add((shade, shop.CloseAnimation));
        parts.Shop = shop;

        // Must follow the shop's entry in parts.Popups: the dialog is then listed later, and Esc
        // reaches it before the shop.
        shop.store = BuildTestStore(layer, parts);
        // Warm the store once play begins, so a pack bought but never finished in an earlier run
        // is paid then rather than only once the shop is opened.
        layer.Add(new ShopWarmUp(shop));
    }

    /// <summary>
    /// Builds the dialog with its three outcomes and returns the store. The TestStore component
    /// sits on a node of its own, not on the shade, so hiding the dialog leaves the store active.
    /// </summary>
    private TestStore BuildTestStore(Node layer, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "TestStoreDialog", V(820, 620));
        var store = Child(layer, "TestStore").Add(new TestStore { dialog = shade });
        Text(panel, "Title", V(0, 220), V(760, 80), "Test store", 56, UiInk);
        Text(panel, "Note", V(0, 150), V(760, 50), "Nothing is charged: choose how it ends", 34, Muted);
        store.textQuestion = Text(panel, "Question", V(0, 50), V(760, 80), "", 44, UiInk);
        var buy = Rect(panel, "Buy", V(-250, -110), V(230, 100));
        ButtonOn(buy, art, "green", "Buy", 44).Clicked.AddListener(store.Confirm);
        var cancel = Rect(panel, "Cancel", V(0, -110), V(230, 100));
        ButtonOn(cancel, art, "purple", "Cancel", 44).Clicked.AddListener(store.Cancel);
        var decline = Rect(panel, "Decline", V(250, -110), V(230, 100));
        ButtonOn(decline, art, "orange", "Decline", 44).Clicked.AddListener(store.Decline);
        Text(panel, "DeclineNote", V(0, -220), V(760, 50), "Decline tries a failed payment", 30, Muted);
        shade.SetActive(false);
        // Esc calls Cancel rather than just hiding the dialog, so dismissing it ends the purchase
        // in the same way as the Cancel button.
        parts.Popups.Add((shade, store.Cancel));
        parts.TestStore = store;
        return store;
    }

    /// <summary>Initialises the shop's store once the game is running.</summary>
    private sealed class ShopWarmUp : Behaviour
    {
        private readonly Purchaser shop;

        public ShopWarmUp(Purchaser shop)
        {
            this.shop = shop;
        }

        /// <summary>
        /// Waits in a task, since the game may not be running yet when this behaviour starts.
        /// </summary>
        protected override void OnStart() => StartTask(WhenPlaying());

        private System.Collections.IEnumerator WhenPlaying()
        {
            // The pattern holds both while there is no Game instance and while one exists that is
            // not playing, so neither case needs a separate null check. The condition is tested
            // again each time the task resumes, and the store is initialised once after it ends.
            while (Game.instance is not { isPlaying: true })
                yield return null;
            shop.InitializePurchasing();
        }
    }
}
