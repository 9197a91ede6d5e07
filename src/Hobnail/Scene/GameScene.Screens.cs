using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private void BuildTopBar(Node canvas, Game game, SceneParts parts)
    {
        var bar = Rect(canvas, "TopBar", V(0, (960 + TopBarBottom) * 0.5f), V(1080, 960 - TopBarBottom));
        Sliced(bar, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: true);
        var wallet = new Wallet();

        var coins = Rect(bar, "Coins", V(-350, 0), V(330, 80));
        Sliced(coins, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.18f), raycast: false);
        Picture(Rect(coins, "Icon", V(-130, 0), V(70, 70)), art["icon_coins"]);
        wallet.textMoney = Text(coins, "Amount", V(27, 2), V(236, 56), "0", 46, UiGold, AlignX.Left);

        var potions = Rect(bar, "Potions", V(-20, 0), V(260, 80));
        Sliced(potions, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.18f), raycast: true);
        Picture(Rect(potions, "Icon", V(-95, 0), V(64, 64)), art["icon_potions"]);
        wallet.textPotions = Text(potions, "Amount", V(27, 2), V(170, 56), "0", 46, Color.Hex("#e9b8ff"), AlignX.Left);
        Tip(potions, V(0, -150), "Potions buy boosters and pick box plays. The shop has more.");

        // The cauldron, then each multiplier with its icon on one row, the goal bar below; the button is
        // darkened so the light texts stand out on it. Each part explains itself on hover.
        var alchemy = Rect(bar, "Alchemy", V(330, 0), V(390, 96));
        game.alchemyButton = ButtonOn(alchemy, art, "purple");
        alchemy.GetComponent<Image>()!.Color = Color.Hex("#9888c4");
        // With every alchemy taken it is a display like the coins beside it, not a button.
        var complete = Rect(alchemy, "Complete", Vector2.Zero, V(390, 96));
        Sliced(complete, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.18f), raycast: true);
        complete.SetActive(false);
        game.alchemyComplete = complete;
        Picture(Rect(alchemy, "Icon", V(-158, 2), V(66, 66)), art["alchemy_cauldron"]);
        wallet.textAlchemy = Tip(alchemy, V(-30, -170), "Once enough walls have fallen, trade this run for lasting multipliers.", "Alchemy");
        game.alchemyTip = alchemy.Find("Tip/Text")!.GetComponent<Label>();
        Picture(Rect(alchemy, "ProductionIcon", V(-100, 21), V(34, 34)), art["boost_time"]);
        game.textCurrentProductionModifier = Text(alchemy, "Production", V(-44, 21), V(76, 40), "x1", 28, Color.Hex("#c2f7c9"));
        Tip(game.textCurrentProductionModifier.Node, V(-190, -150), "Production multiplier: every cell works this much faster.");
        Picture(Rect(alchemy, "DamageIcon", V(24, 21), V(34, 34)), art["boost_damage"]);
        game.textCurrentDamageModifier = Text(alchemy, "Damage", V(80, 21), V(76, 40), "x1", 28, Color.Hex("#ffd6d6"));
        Tip(game.textCurrentDamageModifier.Node, V(-256, -150), "Damage multiplier: every monster hits this much harder.");
        var progress = Rect(alchemy, "Progress", V(32, -19), V(300, 40));
        game.alchemyProgressFill = Bar(progress, art, "ui_bar_fill_violet");
        game.alchemyProgressText = Text(progress, "Text", V(0, 1), V(280, 36), "", 28, UiCream);
        game.alchemyAnimator = alchemy.Add(new Animator(SceneGraphs.Stage()));

        bar.Add(wallet);
        game.wallet = wallet;
    }

    /// <summary>
    /// A hover explanation for a control: a dark panel at <paramref name="at"/> from the control's centre,
    /// drawn over everything, shown while the pointer is over the control. Returns its heading (or text) label.
    /// </summary>
    private Label Tip(Node control, Vector2 at, string text, string? heading = null)
    {
        if (control.GetComponent<Label>() is { } figure)
        {
            figure.RaycastTarget = true;
        }
        var tip = Rect(control, "Tip", at, V(470, heading == null ? 120 : 160));
        tip.Add(new DrawLayer());
        Sliced(tip, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
        Label? title = null;
        if (heading != null)
        {
            title = Text(tip, "Heading", V(0, 46), V(430, 44), heading, 32, UiGold);
        }
        var body = Text(tip, "Text", V(0, heading == null ? 0 : -18), V(430, 100), text, 28, UiCream);
        body.Wrap = true;
        tip.SetActive(false);
        control.Add(new HoverTip { tip = tip });
        return title ?? body;
    }

    private void BuildPopups(Node canvas, Game game, SceneParts parts)
    {
        var layer = Fill(canvas, "Popups");
        layer.Add(new DrawLayer());

        var rewardPopup = new PickBoxReward();
        var (welcomeShade, welcomeNode) = Popup(layer, "WelcomeBack", V(820, 760));
        var welcome = new WelcomeBack { rewardPoup = rewardPopup };
        welcome.animator = welcomeShade.GetComponent<Animator>();
        Text(welcomeNode, "Title", V(0, 300), V(760, 90), "Welcome back!", 68, UiInk);
        Text(welcomeNode, "AwayCaption", V(0, 200), V(760, 60), "Your factory kept working for", 38, Color.Hex("#6b5a8e"));
        welcome.textAway = Text(welcomeNode, "Away", V(0, 130), V(760, 80), "00:00:00", 60, UiInk);
        Picture(Rect(welcomeNode, "Coins", V(0, 10), V(150, 150)), art["prize_coins"]);
        welcome.textReward = Text(welcomeNode, "Reward", V(0, -110), V(760, 90), "0", 76, Amber);
        var collect = Rect(welcomeNode, "Collect", V(-170, -270), V(300, 110));
        ButtonOn(collect, art, "green", "Collect", 48).Clicked.AddListener(welcome.CloseNoAd);
        var ad = Rect(welcomeNode, "WatchAd", V(170, -270), V(300, 110));
        ButtonOn(ad, art, "orange", "Double it", 44).Clicked.AddListener(welcome.WatchAd);
        welcome.buttonAd = ad;
        collect.Add(new CentreWhenAlone(ad, -170f));
        welcomeShade.Add(welcome);
        welcomeShade.SetActive(false);
        game.welcomeBack = welcome;
        parts.Popups.Add((welcomeShade, welcome.CloseNoAd));

        BuildChart(layer, game, parts);
        BuildBoosters(layer, game, parts);
        BuildMonsterInfo(layer, game, parts);
        BuildAlchemy(layer, game, parts);
        BuildPickBox(layer, game, parts, rewardPopup);
        BuildFlyMenu(layer, game, parts, rewardPopup);
        // The shop comes after every screen that opens it when potions are short, so it shows
        // (and Esc closes it) first.
        BuildShop(layer, game, parts, rewardPopup);
        BuildQuestsAndSettings(layer, game, parts, rewardPopup);

        // The reward popup comes last: it shows over the popup that pays it.
        var (rewardShade, rewardNode) = Popup(layer, "RewardPopup", V(620, 520));
        Text(rewardNode, "Title", V(0, 190), V(560, 80), "You got", 56, UiInk);
        rewardPopup.imageReward = Picture(Rect(rewardNode, "Icon", V(0, 40), V(200, 200)), art["prize_coins"]);
        rewardPopup.textQuantity = Text(rewardNode, "Quantity", V(0, -100), V(560, 80), "", 64, Amber);
        var ok = Rect(rewardNode, "Ok", V(0, -200), V(260, 100));
        ButtonOn(ok, art, "green", "OK", 48).Clicked.AddListener(rewardPopup.Close);
        rewardShade.Add(rewardPopup);
        rewardShade.SetActive(false);
        parts.Popups.Add((rewardShade, rewardPopup.Close));
        welcomeShade.Add(new HiddenUnder(rewardShade, welcomeNode, welcomeShade.GetComponent<Image>()!));
    }

    /// <summary>
    /// A popup: a shade over the screen carrying the open/close animation (its closing clip hides
    /// it), and a centred panel for the content.
    /// </summary>
    private (Node Shade, Node Panel) Popup(Node layer, string name, Vector2 size)
    {
        // The shade is returned active with its panel empty. The callers here add their controls
        // and component, fetch the Animator from the shade when they need it, and then switch the
        // shade off.
        var shade = Fill(layer, name);
        // A segment of its own: its text must draw over the popups beneath it, not over the ones above.
        shade.Add(new DrawLayer());
        shade.Add(new Image { Color = Color.Black.WithAlpha(0.55f) });
        shade.Add(new AlphaGroup());
        var panel = Rect(shade, "Panel", Vector2.Zero, size);
        Sliced(panel, art["ui_panel"], ArtBook.PanelBorders);
        shade.Add(new Animator(SceneGraphs.Popup()));
        shade.Add(new CloseAnimationScript());
        return (shade, panel);
    }

    /// <summary>
    /// Hides a popup while another shows over it: the welcome back stays open for its delayed
    /// close after paying, and its panel would frame the reward popup paying the same coins.
    /// </summary>
    private sealed class HiddenUnder : Behaviour
    {
        private readonly Node over;
        private readonly Node panel;
        private readonly Image shade;
        private readonly Color shadeColor;

        public HiddenUnder(Node over, Node panel, Image shade)
        {
            this.over = over;
            this.panel = panel;
            this.shade = shade;
            // Taken while the shade still has its normal colour, to be put back later; building
            // this with the shade already cleared would store the clear colour.
            shadeColor = shade.Color;
        }

        protected override void OnLateUpdate(float frameTime)
        {
            bool hide = over.ActiveSelf;
            // The panel's own state serves as the memory, so the work is done once per change.
            // When the reward opens, hide is true and the panel is active, so it goes off and the
            // shade turns clear; next frame they differ and nothing happens. When the reward
            // closes, both are false, so panel and colour come back.
            if (panel.ActiveSelf == hide)
            {
                panel.SetActive(!hide);
                // Only the colour goes, because switching the shade node off would also stop the
                // components on it, this one among them.
                shade.Color = hide ? Color.Clear : shadeColor;
            }
        }
    }

    /// <summary>Keeps a button beside its partner, or centred while the partner is hidden.</summary>
    private sealed class CentreWhenAlone : Behaviour
    {
        private readonly Node partner;
        private readonly float besideX;

        public CentreWhenAlone(Node partner, float besideX)
        {
            this.partner = partner;
            this.besideX = besideX;
        }

        protected override void OnLateUpdate(float frameTime)
        {
            var rect = Node.Rect!;
            float x = partner.ActiveSelf ? besideX : 0f;
            // An exact comparison is enough, since x is one of two constants and is stored as it
            // is. Collect goes to -170 beside the ad button or to 0 alone, and its height on the
            // panel is kept.
            if (rect.AnchoredPosition.X != x)
            {
                rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            }
        }
    }
}
