/*
 * Builds the pick box popup and connects it to a PickBox component and to the main screen's
 * button. That button is read from parts, so BuildMainButtons has to run before BuildPickBox.
 * Prize slots come from BuildPickBoxSlot through a template, SlotGrid arranges them under the
 * items node, and PickBoxSlotGraph animates each one, calling back into its PickBoxItem through
 * clip events.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private const float SlotWidth = 270f;
    private const float SlotHeight = 320f;
    private const float SlotGap = 30f;
    private const int SlotColumns = 3;

    /// <summary>
    /// The pick box popup: six prize slots in two rows, Shuffle and Play, and the close control; the
    /// main screen's pick box button opens it and shows a lock until three types are unlocked. It
    /// sits under the potion shop, which Play opens when potions run out.
    /// </summary>
    private void BuildPickBox(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        var (shade, panel) = Popup(layer, "PickBox", V(980, 1320));
        // Its own draw segment: its labels must stay under the popups that open over it.
        shade.Add(new DrawLayer());
        var pickbox = new PickBox
        {
            reward = rewardPopup,
            icons = PrizeIcons(),
            animatorPickBox = shade.GetComponent<Animator>(),
            itemTemplate = new Template("PickBoxSlot", BuildPickBoxSlot),
        };
        Text(panel, "Title", V(0, 560), V(760, 90), "Pick box", 68, UiInk);
        Text(panel, "Hint", V(0, 470), V(880, 60), "One of these six prizes can be yours!", 38, Color.Hex("#6b5a8e"));

        // Three columns and two rows come to 3 * 270 + 2 * 30 = 870 by 2 * 320 + 30 = 670.
        // SlotGrid places the slots from the same constants, so they fill this area exactly.
        var items = Rect(panel, "Items", V(0, 60), V(SlotColumns * SlotWidth + (SlotColumns - 1) * SlotGap, 2 * SlotHeight + SlotGap));
        items.Add(new SlotGrid());
        pickbox.containerItems = items;

        var shuffle = Rect(panel, "Shuffle", V(-215, -410), V(360, 124));
        pickbox.buttonShuffle = ButtonOn(shuffle, art, "blue", "Shuffle", 50);
        pickbox.buttonShuffle.Clicked.AddListener(pickbox.ShuffleAnimation);

        var play = Rect(panel, "Play", V(215, -410), V(360, 124));
        pickbox.buttonPlay = ButtonOn(play, art, "green");
        Text(play, "Caption", V(-50, 4), V(170, 80), "Play", 52, Color.White);
        Picture(Rect(play, "Potion", V(70, 4), V(64, 64)), art["icon_potions"]);
        Text(play, "Price", V(124, 4), V(50, 70), "1", 48, Color.White);
        pickbox.buttonPlay.Clicked.AddListener(pickbox.PlayGame);

        Text(panel, "Rules", V(0, -540), V(900, 50), "A play costs 1 potion. Shuffling is free.", 32, Color.Hex("#6b5a8e"));

        var close = Rect(panel, "Close", V(430, 600), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(pickbox.ButtonClose);

        shade.Add(pickbox);
        shade.SetActive(false);
        game.pickbox = pickbox;

        parts.Popups.Add((shade, pickbox.ButtonClose));

        var button = parts.PickBoxButton;
        // Relies on the "Icon" child that MenuButton creates; without it this line would throw.
        // The gift replaces the coin picture the button was built with.
        button.Node.Find("Icon")!.GetComponent<Image>()!.Sprite = art[PickBoxArt.Gift];
        var lockNode = Rect(button.Node, "Locked", V(30, -30), V(46, 46));
        Picture(lockNode, art["ui_lock"]);
        pickbox.buttonPriceBox = button;
        pickbox.locked = lockNode;
        button.Clicked.AddListener(pickbox.Open);
        // Kept last, after the button and the lock have been handed over, so the component has its
        // references when it is called.
        pickbox.RewardEnabled();
    }

    /// <summary>The book's prize icons, then the looks of the types past them, so every type the scene
    /// can produce has a stash icon.</summary>
    private Sprite[] PrizeIcons()
    {
        var icons = art.PrizeIcons();
        // The book's count is taken before resizing, as it marks where the added icons begin. With
        // 8 book icons and 10 types, for example, ids 8 and 9 are filled in below.
        int shared = icons.Length;
        // The larger of the two counts is used so that no book icon is cut off. When the length
        // grows, Resize copies into a new array and leaves the book's own one unchanged.
        Array.Resize(ref icons, Math.Max(shared, SceneMonsterTypes));
        for (int id = shared; id < icons.Length; id++)
        {
            icons[id] = art.MonsterIcon(LookOf(id));
        }
        return icons;
    }

    /// <summary>
    /// Returns a slot without a parent, centred on its anchor; SlotGrid gives it a position once it
    /// is under the items node.
    /// </summary>
    private Node BuildPickBoxSlot()
    {
        var slot = new Node("Slot");
        slot.MakeRect().Place(V(0.5f, 0.5f), Vector2.Zero, V(SlotWidth, SlotHeight));
        Sliced(slot, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        // PickBoxSlotGraph finds this node by its name, so renaming it means changing the tracks
        // as well.
        var glow = Fill(slot, "Glow");
        glow.Add(new Image
        {
            Sprite = art[PickBoxArt.SlotGlow],
            Type = ImageType.Sliced,
            Borders = Edges.All(30),
            Color = Color.White.WithAlpha(0f),
            RaycastTarget = false,
        });
        var item = new PickBoxItem
        {
            icon = Picture(Rect(slot, "Icon", V(0, 36), V(170, 170)), art["prize_coins"]),
            textQuantity = Text(slot, "Quantity", V(0, -106), V(250, 70), "", 50, UiInk),
        };
        // The animator sits on the same node as the item, whose methods the clip events name.
        item.animator = slot.Add(new Animator(PickBoxSlotGraph()));
        slot.Add(item);
        return slot;
    }

    /// <summary>
    /// A slot's animation: still; a flash while "Active" (it sounds the lottery tick as it starts and
    /// clears the flag as it ends); a steady glow once "Chosen"; a turn-over on "Refresh".
    /// </summary>
    private static AnimatorGraph PickBoxSlotGraph()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.Track("Glow", AnimatedProperty.Alpha).Hold(0f, 0f);
        idle.Track("", AnimatedProperty.Scale).Hold(0f, 1f);

        var lit = new AnimationClip("Lit", 0.4f);
        // Brightens within 0.05 s, then fades out over the remaining 0.35 s.
        lit.Track("Glow", AnimatedProperty.Alpha).Key(0f, 0f).Key(0.05f, 1f).Key(0.4f, 0f, Interpolation.EaseIn);
        lit.Track("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.08f, 1.07f, Interpolation.EaseOut).Key(0.4f, 1f, Interpolation.EaseInOut);
        lit.AddEvent(0f, nameof(PickBoxItem.MakeSound));
        // Lit returns to Idle at its end, and Idle goes to Lit whenever the flag is set, so a flag
        // left standing would make the slot flash again.
        lit.AddEventAtEnd(nameof(PickBoxItem.Dim));

        // First and last keys match, so the loop repeats without a jump. No transition leaves this
        // state by itself; a refresh trigger ends it.
        var chosen = new AnimationClip("Chosen", 0.8f, loop: true);
        chosen.Track("Glow", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.4f, 0.7f, Interpolation.EaseInOut).Key(0.8f, 1f, Interpolation.EaseInOut);
        chosen.Track("", AnimatedProperty.Scale).Key(0f, 1.1f).Key(0.4f, 1.06f, Interpolation.EaseInOut).Key(0.8f, 1.1f, Interpolation.EaseInOut);

        var refresh = new AnimationClip("Refresh", PickBox.ShuffleTime);
        refresh.Track("Glow", AnimatedProperty.Alpha).Hold(0f, 0f);
        // The slot is edge-on, with no width, at ShuffleSwap, the moment when its prize can change
        // unseen. Both times come from PickBox, which keeps the clip in step with the shuffle.
        refresh.Track("", AnimatedProperty.ScaleX).Key(0f, 1f).Key(PickBox.ShuffleSwap, 0f, Interpolation.EaseIn)
            .Key(PickBox.ShuffleTime, 1f, Interpolation.EaseOut);

        var g = new AnimatorGraph();
        g.AddState("Idle", idle);
        g.AddState("Lit", lit);
        g.AddState("Chosen", chosen);
        g.AddState("Refresh", refresh);
        g.AddBool(PickBoxItem.ActiveFlag);
        g.AddTransition("Idle", "Lit").WhenBool(PickBoxItem.ActiveFlag, true);
        g.AddTransition("Lit", "Idle").AtEnd();
        // Any-state transitions let a slot be chosen or refreshed even in the middle of a flash.
        g.AddAnyStateTransition("Chosen").WhenTrigger(PickBoxItem.ChosenTrigger);
        g.AddAnyStateTransition("Refresh").WhenTrigger(PickBoxItem.RefreshTrigger);
        g.AddTransition("Refresh", "Idle").AtEnd();
        return g;
    }

    /// <summary>Lays the prize slots out in rows of three, whenever their number changes.</summary>
    private sealed class SlotGrid : Behaviour
    {
        /// <summary>
        /// No child count equals -1, so the first late update always performs a layout.
        /// </summary>
        private int placed = -1;

        protected override void OnLateUpdate(float frameTime)
        {
            var children = Node.Children;
            if (children.Count == placed)
                return;
            // The count stored is the raw one, destroyed children included. When those leave the
            // list the count differs again and the grid is laid out anew.
            placed = children.Count;
            int live = 0;
            foreach (var child in children)
            {
                if (!child.IsDestroyed)
                    live++;
            }
            // Rounds up to whole rows: 6 slots give 2, 4 also give 2, and none give 0.
            int rows = (live + SlotColumns - 1) / SlotColumns;
            int i = 0;
            foreach (var child in children)
            {
                if (child.IsDestroyed || child.Rect == null)
                    continue;
                int column = i % SlotColumns, row = i / SlotColumns;
                // Centres the columns at -300, 0 and 300; with two rows the line below gives 175
                // for the upper and -175 for the lower.
                float x = (column - (SlotColumns - 1) * 0.5f) * (SlotWidth + SlotGap);
                float y = ((rows - 1) * 0.5f - row) * (SlotHeight + SlotGap);
                child.Rect.AnchoredPosition = V(x, y);
                // Advances only for slots that were placed, so skipped children leave no holes in
                // the grid.
                i++;
            }
        }
    }
}
