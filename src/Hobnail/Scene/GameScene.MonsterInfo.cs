/*
 * Builds the monster info screen with its hat shop and purchase confirmation, and hands the pieces
 * that change at run time to one MonsterInfo component. BuildHatCard makes both the worn hat's
 * card and, through a template, the cards on offer, whose boost badges come from a template of
 * their own. In the shop row, SpreadRow sets the cards' positions while ShuffleGraph supplies the
 * animation for a new offer. The chart is raised over this screen at the end, which happens only
 * if game.chart has been set before BuildMonsterInfo runs.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    public const float HatCardWidth = 316f;
    public const float HatCardHeight = 560f;
    private const float InfoFigureScale = 16f;

    private static readonly Color Caption = Color.Hex("#6b5a8e");
    // Time, shield, damage, cash: dark enough for white text on the badge.
    private static readonly Color[] BoostColours =
    {
        Color.Hex("#2e8a5c"), Color.Hex("#3a5fb8"), DamageRed, Color.Hex("#a86a00"),
    };

    /// <summary>
    /// The monster info screen: the standing figure, name and values, the chart button, the worn hat,
    /// the shop's three cards with their countdown, and the purchase confirmation over it. The chart
    /// opens from here, so it moves above this screen.
    /// </summary>
    private void BuildMonsterInfo(Node layer, Game game, SceneParts parts)
    {
        // InfoPopup puts the Animator on the shade, which is why the component lookup below finds
        // one.
        var (shade, panel) = InfoPopup(layer, "MonsterInfo", V(1040, 1600), MonsterInfo.CloseTrigger);
        var info = new MonsterInfo
        {
            animator = shade.GetComponent<Animator>(),
            iconHats = art.HatIcons(),
            bgHats = art.HatCards(),
        };
        info.nameMonster = Text(panel, "Name", V(0, 730), V(760, 90), "", 64, UiInk);
        var close = Rect(panel, "Close", V(460, 740), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(info.CloseAnimation);

        // ---- figure, values, chart ----
        var stage = Rect(panel, "Figure", V(-320, 440), V(340, 460));
        Sliced(stage, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        Picture(Rect(stage, "Floor", V(0, -160), V(240, 56)), art["dust_puff"], color: Color.Hex("#b69ae0").WithAlpha(0.6f));
        info.containerMonster = Child(stage, "Monster", 0, -165, InfoFigureScale);

        // Three 84-unit rows centred at 100, 0 and -100 leave 16 units between neighbours.
        var values = Rect(panel, "Values", V(20, 510), V(300, 300));
        info.textShield = ValueRow(values, "Shield", 100, "boost_shield", ShieldBlue);
        info.textDamage = ValueRow(values, "Damage", 0, "boost_damage", DamageRed);
        info.textTimer = ValueRow(values, "Time", -100, "boost_time", UiInk);
        var chart = Rect(panel, "Chart", V(20, 270), V(300, 100));
        ButtonOn(chart, art, "blue", "Levels", 44).Clicked.AddListener(info.OpenTable);

        var worn = Rect(panel, "Worn", V(340, 375), V(HatCardWidth, 610));
        Text(worn, "Caption", V(0, 280), V(HatCardWidth, 50), "Wearing", 36, Caption);
        var slotHat = Rect(worn, "Slot", V(0, -20), V(HatCardWidth, HatCardHeight));
        info.currentHat = BuildHatCard(slotHat, withButton: false);
        info.slotHat = slotHat;
        // Same place and size as the worn hat's slot, so the two overlap while both are active;
        // neither is switched off here.
        var slotEmpty = Rect(worn, "Empty", V(0, -20), V(HatCardWidth, HatCardHeight));
        Sliced(slotEmpty, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.7f), raycast: false);
        Picture(Rect(slotEmpty, "Icon", V(0, 60), V(150, 150)), art.HatIcons()[0], color: Color.Black.WithAlpha(0.18f));
        Text(slotEmpty, "Text", V(0, -80), V(280, 50), "No hat yet", 34, Caption);
        info.slotEmpty = slotEmpty;

        // ---- the shop ----
        var shop = Rect(panel, "Shop", V(0, -360), V(1000, 820));
        Sliced(shop, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.6f), raycast: false);
        Text(shop, "Title", V(-260, 355), V(440, 70), "Hat shop", 52, UiInk, AlignX.Left);
        info.textHatTimer = Text(shop, "Timer", V(230, 355), V(500, 60), "", 32, Caption, AlignX.Right);
        var hats = Rect(shop, "Hats", V(0, 30), V(1000, HatCardHeight));
        // The group and the animator share this node, so ShuffleGraph's alpha and scale act on the
        // row of cards as a whole.
        hats.Add(new AlphaGroup());
        // A step of 316 + 12 = 328 makes three cards span 3 * 316 + 2 * 12 = 972, inside the row's
        // 1000.
        hats.Add(new SpreadRow(HatCardWidth + 12));
        info.containerHats = hats;
        info.hatsAnimator = hats.Add(new Animator(ShuffleGraph()));
        info.hatCardTemplate = new Template("HatCard", () =>
        {
            var node = new Node("HatCard");
            node.MakeRect().Place(V(0.5f, 0.5f), Vector2.Zero, V(HatCardWidth, HatCardHeight));
            // The returned card can be dropped, because BuildHatCard has already added it to the
            // node as a component.
            BuildHatCard(node, withButton: true);
            return node;
        });
        info.textNewOffer = Text(shop, "NewOffer", V(0, -265), V(700, 36), MonsterInfo.NewOfferText, 32, ProductionInk);
        info.textNewOffer.Node.SetActive(false);
        var ad = Rect(shop, "NewHats", V(0, -330), V(420, 100));
        ButtonOn(ad, art, "orange", "New hats now", 40).Clicked.AddListener(info.WatchAd);
        info.buttonAd = ad;

        // The fields set so far are in place before the component joins the node. Those of the
        // confirmation are filled further down, when the shade is already inactive.
        shade.Add(info);
        shade.SetActive(false);
        game.monsterInfo = info;
        parts.Popups.Add((shade, info.CloseAnimation));

        // ---- the confirmation, over the screen ----
        var (confirm, box) = Popup(shade, "ConfirmHat", V(720, 520));
        // Its own segment, so the screen's labels stay under it.
        confirm.Add(new DrawLayer());
        Text(box, "Title", V(0, 170), V(640, 80), "Buy this hat?", 56, UiInk);
        var price = Rect(box, "Price", V(0, 40), V(500, 90));
        Picture(Rect(price, "Coin", V(-130, 0), V(70, 70)), art["coin"]);
        info.priceHat = Text(price, "Amount", V(90, 0), V(320, 80), "", 56, Amber, AlignX.Left);
        var buy = Rect(box, "Buy", V(-160, -150), V(280, 110));
        ButtonOn(buy, art, "green", "Buy", 48).Clicked.AddListener(info.BuyHat);
        var cancel = Rect(box, "Cancel", V(160, -150), V(280, 110));
        ButtonOn(cancel, art, "purple", "Cancel", 44).Clicked.AddListener(info.CloseConfirm);
        // The confirmation is a child of the shade, so it is hidden along with the screen whatever
        // its own active state.
        info.confirmHat = confirm;
        info.confirmAnimator = confirm.GetComponent<Animator>();
        confirm.SetActive(false);
        // Place in this list stands for closing order: added after the screen it lies over, the
        // confirmation comes ahead of it for Esc.
        parts.Popups.Add((confirm, info.CloseConfirm));

        // The chart opens from this screen: draw it above, and let Esc close it first.
        if (game.chart != null)
        {
            var chartNode = game.chart.Node;
            chartNode.SetAsLastSibling();
            // A chart that already has its own draw segment keeps it, so a second is not added.
            if (chartNode.GetComponent<DrawLayer>() == null)
                chartNode.Add(new DrawLayer());
            // FindIndex gives -1 for a chart that was never registered, and the list then stays as
            // it is. Otherwise the entry moves to the end with its closing callback intact: chart,
            // screen, confirmation becomes screen, confirmation, chart.
            int at = parts.Popups.FindIndex(p => p.Popup == chartNode);
            if (at >= 0)
            {
                var entry = parts.Popups[at];
                parts.Popups.RemoveAt(at);
                parts.Popups.Add(entry);
            }
        }
    }

    /// <summary>The popup shape with its own closing trigger.</summary>
    private (Node Shade, Node Panel) InfoPopup(Node layer, string name, Vector2 size, string closeTrigger)
    {
        var shade = Fill(layer, name);
        shade.Add(new Image { Color = Color.Black.WithAlpha(0.55f) });
        shade.Add(new AlphaGroup());
        var panel = Rect(shade, "Panel", Vector2.Zero, size);
        Sliced(panel, art["ui_panel"], ArtBook.PanelBorders);
        // The graph and the closing script must be given the same trigger name, or the script
        // would raise one that the graph does not react to.
        shade.Add(new Animator(SceneGraphs.Popup(closeTrigger)));
        shade.Add(new CloseAnimationScript { closeTrigger = closeTrigger });
        return (shade, panel);
    }

    /// <summary>
    /// Returns the row's label, still empty, for the caller to keep and fill later. The icon covers
    /// x -135 to -75 and the label -70 to 130, so they stay apart within the 300-unit row.
    /// </summary>
    private Label ValueRow(Node parent, string name, float y, string icon, Color colour)
    {
        var row = Rect(parent, name, V(0, y), V(300, 84));
        Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        Picture(Rect(row, "Icon", V(-105, 0), V(60, 60)), art[icon]);
        return Text(row, "Value", V(30, 2), V(200, 64), "", 44, colour, AlignX.Left);
    }

    /// <summary>A hat card: rarity card with the hat and its name, its badges, and (offered) the buy button.</summary>
    private HatCard BuildHatCard(Node node, bool withButton)
    {
        // BoostColours is one static array handed to every card, so changing an element through
        // one card would change it for the others too. Its order is fixed: time, shield, damage,
        // cash.
        var card = new HatCard { iconBoost = art.BoostIcons(), colorBoost = BoostColours, boostTemplate = BoostTemplate() };
        var face = Rect(node, "Face", V(0, 130), V(HatCardWidth, 300));
        // Sprite 0 of the card and hat sets is a starting look, so neither set may be empty.
        card.backgroundHat = face.Add(new Image { Sprite = art.HatCards()[0], PreserveAspect = true, RaycastTarget = false });
        card.iconHat = Picture(Rect(face, "Icon", V(0, 18), V(170, 170)), art.HatIcons()[0]);
        card.textName = Text(node, "Name", V(0, -40), V(HatCardWidth, 44), "", 30, UiInk);
        // The pivot is at the top middle, so y -64 is the list's upper edge and the badges stack
        // downwards from it. Two 44-unit badges with a gap of 4 take 92 and end at -156, above the
        // buy button's top at -196.
        var boosts = Rect(node, "Boosts", V(0, -64), V(240, 200), pivot: V(0.5f, 1f));
        boosts.Add(new VerticalLayout { Spacing = 4, ChildAlignX = AlignX.Center });
        card.containerBoost = boosts;
        // Without the button, textCost, button and markBought stay unset, so code that works on
        // the worn hat's card has to allow for their absence.
        if (withButton)
        {
            var buy = Rect(node, "Buy", V(0, -238), V(280, 84));
            var button = ButtonOn(buy, art, "green");
            Picture(Rect(buy, "Coin", V(-100, 2), V(46, 46)), art["coin"]);
            card.textCost = Text(buy, "Cost", V(22, 2), V(200, 56), "", 34, Color.White, AlignX.Left);
            card.button = button;
            button.Clicked.AddListener(card.BuyHat);
            var mark = Rect(face, "Bought", V(100, 110), V(72, 72));
            Picture(mark, art["ui_check"]);
            mark.SetActive(false);
            card.markBought = mark;
        }
        node.Add(card);
        return card;
    }

    /// <summary>
    /// The purple background and the time icon are only starting looks: HatBoost holds the
    /// background, icon and text, so each badge can be dressed for its own boost.
    /// </summary>
    private Template BoostTemplate() => new("HatBoost", () =>
    {
        var node = new Node("HatBoost");
        node.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(220, 44));
        var badge = new HatBoost { background = Sliced(node, art["ui_button_purple"], ArtBook.ButtonBorders, raycast: false) };
        badge.iconBonus = Picture(Rect(node, "Icon", V(-76, 0), V(38, 38)), art["boost_time"]);
        badge.textBonus = Text(node, "Text", V(20, -1), V(150, 26), "", 28, Color.White);
        node.Add(badge);
        return node;
    });

    /// <summary>A new offer drops in: the cards shrink away and pop back.</summary>
    private static AnimatorGraph ShuffleGraph()
    {
        // Holding scale and alpha at 1 keeps the row at full size and opaque between shuffles.
        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.Track("", AnimatedProperty.Scale).Hold(0f, 1f);
        idle.Track("", AnimatedProperty.Alpha).Hold(0f, 1f);
        var shuffle = new AnimationClip("Shuffle", 0.4f);
        // The clip opens at scale 0.7 with alpha 0, so the cards are out of sight at its first
        // instant. They are opaque again by 0.2 s, overshoot to 1.05 at 0.3 s and settle at 1 by
        // 0.4 s.
        shuffle.Track("", AnimatedProperty.Scale).Key(0f, 0.7f).Key(0.3f, 1.05f, Interpolation.EaseOut).Key(0.4f, 1f);
        shuffle.Track("", AnimatedProperty.Alpha).Key(0f, 0f).Key(0.2f, 1f);
        var g = new AnimatorGraph();
        g.AddState("Idle", idle);
        g.AddState("Shuffle", shuffle);
        // Idle is the only state that leads to Shuffle, so a trigger raised while the clip runs
        // does not restart it.
        g.AddTransition("Idle", "Shuffle").WhenTrigger(MonsterInfo.ShuffleTrigger);
        g.AddTransition("Shuffle", "Idle").AtEnd();
        return g;
    }

    /// <summary>Lays its children out side by side, centred, as many as there are.</summary>
    private sealed class SpreadRow : Behaviour
    {
        /// <summary>
        /// Distance between the centres of neighbouring cards, so it includes the card's width as
        /// well as the gap.
        /// </summary>
        private readonly float step;

        public SpreadRow(float step)
        {
            this.step = step;
        }

        /// <summary>
        /// Runs each frame, so cards added or removed are spread again without anyone having to
        /// tell the row.
        /// </summary>
        protected override void OnLateUpdate(float frameTime) => Spread();

        /// <summary>
        /// Places the cards as soon as the row is enabled, ahead of its next late update.
        /// </summary>
        protected override void OnEnabled() => Spread();

        private void Spread()
        {
            var children = Node.Children;
            // Half the total span to the left of centre: three cards at step 328 land on -328, 0
            // and 328, and a single card on 0. With no children the loop does not run.
            float x = -(children.Count - 1) * step * 0.5f;
            for (int i = 0; i < children.Count; i++, x += step)
            {
                var rect = children[i].Rect;
                // A child without a rect is left alone but still takes up a step. The exact
                // comparison is sound because an unchanged count and step repeat the same
                // arithmetic, so a settled row is not written again.
                if (rect != null && rect.AnchoredPosition.X != x)
                    rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            }
        }
    }
}
