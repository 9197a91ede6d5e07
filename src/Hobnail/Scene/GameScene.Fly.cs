using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// The fly bonus over the screen (under the popups), flapping as it goes; a tap on it opens
    /// its prize menu.
    /// </summary>
    private void BuildFly(Node canvas, Game game, SceneParts parts)
    {
        var node = Rect(canvas, "Fly", V(Fly.FromX, 0), V(210, 180));
        node.Add(new Image { Color = Color.Clear });
        var button = node.Add(new Button());
        var wings = Rect(node, "Wings", V(-14, 34), V(118, 92));
        Picture(wings, art[FlyArt.Wing]);
        wings.Add(new Animator(Flap()));
        Picture(Rect(node, "Body", V(0, 0), V(180, 158)), art[FlyArt.Body]);
        var fly = node.Add(new Fly { rt = node.Rect });
        button.Clicked.AddListener(fly.ClickFly);
        node.SetActive(false);
        game.fly = fly;
        parts.Fly = fly;
    }

    /// <summary>The fly's prize menu: the prize, and a sponsor break to win it.</summary>
    private void BuildFlyMenu(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        var (shade, panel) = Popup(layer, "FlyMenu", V(760, 720));
        var menu = new RewardMenu { rewardPoup = rewardPopup };
        Text(panel, "Title", V(0, 270), V(700, 80), "A flying gift!", 60, UiInk);
        Text(panel, "Caption", V(0, 195), V(700, 50), "Watch a sponsor break to win it", 36, Muted);
        menu.imageReward = Picture(Rect(panel, "Icon", V(0, 40), V(200, 200)), art["prize_coins"]);
        menu.textQuantity = Text(panel, "Quantity", V(0, -110), V(600, 80), "", 64, Amber);
        var watch = Rect(panel, "WatchAd", V(0, -230), V(420, 110));
        ButtonOn(watch, art, "orange", "Watch to win", 44).Clicked.AddListener(menu.WatchAd);
        var close = Rect(panel, "Close", V(330, 310), V(80, 80));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(menu.Close);
        shade.Add(menu);
        shade.SetActive(false);
        parts.Popups.Add((shade, menu.Close));
        if (game.fly != null)
        {
            game.fly.menu = menu;
            game.fly.rewardPoup = rewardPopup;
        }
        parts.FlyMenu = menu;
    }

    private static AnimatorGraph Flap()
    {
        var clip = new AnimationClip("Flap", 0.16f, loop: true);
        clip.Track("", AnimatedProperty.ScaleY).Key(0f, 1f).Key(0.08f, 0.35f, Interpolation.EaseInOut).Key(0.16f, 1f, Interpolation.EaseInOut);
        var g = new AnimatorGraph();
        g.AddState("Flap", clip);
        return g;
    }
}
