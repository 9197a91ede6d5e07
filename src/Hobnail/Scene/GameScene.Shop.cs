using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>The potion shop: a loading indicator until the store lists its packs.</summary>
    private void BuildShop(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        var (shade, panel) = Popup(layer, "Purchaser", V(860, 900));
        var shop = new Purchaser { rewardPopup = rewardPopup, animator = shade.GetComponent<Animator>() };
        Text(panel, "Title", V(0, 360), V(760, 90), "Potion shop", 64, Ink);
        var loading = Rect(panel, "Loading", V(0, 40), V(760, 300));
        Picture(Rect(loading, "Icon", V(0, 60), V(160, 160)), art["prize_potions"]);
        Text(loading, "Text", V(0, -80), V(740, 60), "Connecting to the store...", 40, Color.Hex("#6b5a8e"));
        shop.loading = loading;
        shop.content = Rect(panel, "Content", V(0, 0), V(800, 640));
        var close = Rect(panel, "Close", V(0, -360), V(300, 100));
        ButtonOn(close, art, "purple", "Close", 44).Clicked.AddListener(shop.CloseAnimation);
        shade.Add(shop);
        shade.SetActive(false);
        game.purchaser = shop;
        parts.Popups.Add((shade, shop.CloseAnimation));
    }
}
