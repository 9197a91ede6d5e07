/*
 * Builds the booster menu, the card used for each booster in it, and the signs on the main
 * screen's button that a booster is running. BuildBoosters lays out the popup, gives it a card
 * template and the icons, and ties it to parts.BoostersButton, which must already exist. The cards
 * and the button share RunningGraph, an animator graph with two states switched by the flag
 * Booster.ActiveFlag. That graph finds its targets by child name, so the names given to the nodes
 * and to the graph have to match.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    public const float BoosterCardHeight = 220f;
    private static readonly Color BoosterMuted = Color.Hex("#5e4d80");

    /// <summary>
    /// The booster menu behind the boosters button, and the button's running look (the main
    /// screen's booster indicator).
    /// </summary>
    private void BuildBoosters(Node layer, Game game, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Boosters", V(960, 1640));
        var popup = new BoosterPopup { animator = shade.GetComponent<Animator>() };
        Text(panel, "Title", V(0, 730), V(760, 90), "Boosters", 64, UiInk);

        var view = Rect(panel, "List", V(0, -40), V(900, 1420));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Cards");
        // Anchored and pivoted at the top with zero height, so the list grows downwards as
        // FitHeight sizes it to its cards.
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, 0), V(0.5f, 1f));
        view.AddChild(content);
        // Padding of 6 on each side of the 900 width leaves 888, the width of a card. Six cards
        // need 6 * 220 + 5 * 10 + 12 = 1382 and fit the view's 1420; a seventh makes 1612 and the
        // list has to scroll.
        content.Add(new VerticalLayout { Spacing = 10, Padding = Edges.All(6), FitHeight = true });
        scroll.Content = content;
        popup.containerBooster = content;
        popup.boosterTemplate = new Template("Booster", BuildBoosterCard);

        var icons = new BoosterImage[ArtBook.ShippedBoosters.Count];
        for (int i = 0; i < icons.Length; i++)
        {
            string id = ArtBook.ShippedBoosters[i];
            // Pairs each shipped booster id with its sprite, so a card's icon can be looked up by
            // id instead of by position.
            icons[i] = new BoosterImage(id, art.Find(ArtNames.Booster(id)));
        }
        popup.boosterImage = icons;

        var toastHolder = Rect(panel, "Toast", V(0, -690), V(860, 96));
        // The Toast sits on the holder, which stays active, and only the banner child is switched
        // off. On the banner itself, the component would be switched off along with what it shows.
        var toast = toastHolder.Add(new Toast());
        var banner = Fill(toastHolder, "Banner");
        Sliced(banner, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
        toast.text = Text(banner, "Text", V(0, 0), V(820, 60), "", 36, UiCream);
        toast.banner = banner;
        banner.SetActive(false);
        popup.toast = toast;

        var close = Rect(panel, "Close", V(420, 740), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(popup.CloseAnimation);
        // The popup joins the node only after its fields are filled, and the shade is hidden last,
        // so the menu starts closed and fully wired.
        shade.Add(popup);
        shade.SetActive(false);

        // Registers the shade with its own closing action, so shared code can close this popup
        // through its animation without knowing its type.
        parts.Popups.Add((shade, popup.CloseAnimation));

        var button = parts.BoostersButton;
        // Needs a child named "Icon" with an Image on the button; without either, this line
        // throws.
        button.Node.Find("Icon")!.GetComponent<Image>()!.Sprite = art[BoosterArt.MenuIcon];
        button.Clicked.AddListener(popup.Open);
        BuildBoosterIndicator(button.Node, game);
        parts.BoosterPopup = popup;
    }

    /// <summary>A warm glow behind the icon and a stopwatch badge while any booster runs.</summary>
    private void BuildBoosterIndicator(Node button, Game game)
    {
        // The glow is 28 larger than the button, so it shows 14 beyond each side.
        var glow = Rect(button, "Glow", V(0, -2), V(MenuButtonSize + 28, MenuButtonSize + 28));
        Picture(glow, art[BoosterArt.Glow]);
        // The icon is already there, so the glow must be moved to the first place among the
        // siblings to draw behind it.
        glow.SetSiblingIndex(0);
        var badge = Rect(button, "Running", V(36, 36), V(44, 44));
        Picture(badge, art[BoosterArt.Clock]);
        game.boosterActive = button.Add(new Animator(RunningGraph("Glow", "Running")));
    }

    /// <summary>
    /// Builds one card and fills in the Booster's references as the parts are made. The texts start
    /// empty, and the buy button calls the Booster of its own card, so cards do not affect each
    /// other.
    /// </summary>
    private Node BuildBoosterCard()
    {
        var card = new Node("Booster");
        card.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(888, BoosterCardHeight));
        Sliced(card, art["ui_panel_row"], ArtBook.PanelBorders, Color.White, raycast: false);
        // Added before the icon and texts so that it draws under them, and inset by 4 so the
        // card's own edge stays visible around it.
        var lit = Fill(card, "Lit", 4, 4, 4, 4);
        Sliced(lit, art["ui_panel_row"], ArtBook.PanelBorders, Color.Hex("#fff0b8"), raycast: false);

        var booster = new Booster();
        var icon = Rect(card, "Icon", V(-350, 0), V(160, 160));
        booster.imageIcon = Picture(icon, art["icon_potions"]);

        booster.textName = Text(card, "Name", V(-28, 72), V(440, 54), "", 40, UiInk, AlignX.Left);
        booster.textDesc = Text(card, "Desc", V(-28, 2), V(440, 96), "", 28, BoosterMuted, AlignX.Left);
        booster.textDesc.Wrap = true;
        Picture(Rect(card, "DurationIcon", V(-228, -76), V(40, 40)), art[BoosterArt.Clock]);
        booster.textDuration = Text(card, "Duration", V(-88, -74), V(220, 46), "", 32, UiInk, AlignX.Left);

        var buy = Rect(card, "Buy", V(320, 28), V(230, 106));
        booster.buttonBuy = ButtonOn(buy, art, "green");
        Picture(Rect(buy, "Potion", V(-66, 4), V(60, 60)), art["icon_potions"]);
        booster.textCost = Text(buy, "Cost", V(28, 6), V(130, 64), "", 46, Color.White);
        booster.buttonBuy.Clicked.AddListener(booster.ActivateBooster);

        var timer = Rect(card, "Timer", V(320, -66), V(230, 50));
        Sliced(timer, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
        Picture(Rect(timer, "Icon", V(-80, 0), V(40, 40)), art[BoosterArt.Clock]);
        booster.textTimer = Text(timer, "Text", V(20, 1), V(150, 46), "", 34, SceneKit.UiGold);

        // "Lit" and "Timer" are the names of the children made above. Renaming either node without
        // this call would leave the graph without its target.
        booster.animator = card.Add(new Animator(RunningGraph("Lit", "Timer")));
        card.Add(booster);
        return card;
    }

    /// <summary>Off: the glow and the badge hidden. "Active": the badge shown and the glow breathing.</summary>
    private static AnimatorGraph RunningGraph(string glow, string badge)
    {
        var off = new AnimationClip("Off", 1f, loop: true);
        // The Off clip hides both nodes explicitly, because the On clip switches them on and
        // something has to undo that when the booster ends.
        off.Track(glow, AnimatedProperty.Active).Hold(0f, 0f);
        off.Track(badge, AnimatedProperty.Active).Hold(0f, 0f);
        var on = new AnimationClip("On", 1.4f, loop: true);
        on.Track(glow, AnimatedProperty.Active).Hold(0f, 1f);
        on.Track(badge, AnimatedProperty.Active).Hold(0f, 1f);
        // The alpha starts and ends at 0.45 with its peak at 0.7 seconds, so the 1.4 second loop
        // repeats without a jump.
        on.Track(glow, AnimatedProperty.Alpha).Key(0f, 0.45f).Key(0.7f, 1f, Interpolation.EaseInOut).Key(1.4f, 0.45f, Interpolation.EaseInOut);
        var g = new AnimatorGraph();
        g.AddState("Off", off);
        g.AddState("On", on);
        g.AddBool(Booster.ActiveFlag);
        g.AddTransition("Off", "On").WhenBool(Booster.ActiveFlag, true);
        g.AddTransition("On", "Off").WhenBool(Booster.ActiveFlag, false);
        return g;
    }
}
