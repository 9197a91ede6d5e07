using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// The fly bonus over the screen (under the popups), flapping and glittering as it goes; a tap
    /// on it opens its prize menu.
    /// </summary>
    private void BuildFly(Node canvas, Game game, SceneParts parts)
    {
        // Its flight starts and ends beyond the designed screen's edges, which clip it.
        var stage = Rect(canvas, "FlyStage", Vector2.Zero, PortraitCanvas);
        stage.Add(new ClipRegion());
        var node = Rect(stage, "Fly", V(Fly.FromX, 0), V(210, 180));
        // A segment of its own: it flies over the rows' prices and captions, not under them.
        node.Add(new DrawLayer());
        // It crosses the production line: only the creature itself takes a tap, the corners of its
        // box leave the buttons beneath to the player.
        node.Add(new RoundHitArea(V(0, 4), V(80, 72)));
        var button = node.Add(new Button());
        var wings = Rect(node, "Wings", V(-14, 34), V(118, 92));
        Picture(wings, art[FlyArt.Wing]);
        wings.Add(new Animator(Flap()));
        Picture(Rect(node, "Body", V(0, 0), V(180, 158)), art[FlyArt.Body]);
        var glitter = Child(node, "Sparkle", 0f, 0f);
        var sparkle = glitter.Add(new ParticleBurst
        {
            Count = 10,
            MinLifetime = 0.45f,
            MaxLifetime = 0.85f,
            MinSpeed = 40f,
            MaxSpeed = 120f,
            Spread = 360f,
            Gravity = new Vector2(0f, -60f),
            StartSize = 30f,
            EndSize = 8f,
            StartColor = Color.Hex("#fffbd1"),
            EndColor = Color.Hex("#ffd36b").WithAlpha(0f),
            Sprite = art["sparkle"],
            PlayOnEnable = false,
        });
        var fly = node.Add(new Fly { rt = node.Rect, sparkle = sparkle });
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

    /// <summary>An invisible hit area: the ellipse of the given half-sizes about a point of the node.</summary>
    private sealed class RoundHitArea : Graphic
    {
        private readonly Vector2 centre;
        private readonly Vector2 radii;

        public RoundHitArea(Vector2 centre, Vector2 radii)
        {
            this.centre = centre;
            this.radii = radii;
        }

        public override bool HitTest(Vector2 local)
        {
            var d = (local - centre) / radii;
            return d.LengthSquared() <= 1f;
        }

        protected override void DrawGraphic(DrawContext context, Vector2 min, Vector2 max)
        {
        }
    }

    private static AnimatorGraph Flap()
    {
        var clip = new AnimationClip("Flap", 0.16f, loop: true);
        // Height goes from full to 35% at 0.08 s and back to full at 0.16 s, about six flaps a
        // second. The first and last keys match, so the loop has no jump.
        clip.Track("", AnimatedProperty.ScaleY).Key(0f, 1f).Key(0.08f, 0.35f, Interpolation.EaseInOut).Key(0.16f, 1f, Interpolation.EaseInOut);
        var g = new AnimatorGraph();
        g.AddState("Flap", clip);
        return g;
    }
}
