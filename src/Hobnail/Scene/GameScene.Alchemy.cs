/*
 * Builds the alchemy screen and the confirmation popup above it, and wires both to their
 * components. BuildAlchemy creates the nodes, while NowValue, BranchPanel and ConfirmChoice make
 * the repeated pieces and return the labels and marks that Alchemy later changes. Control runs
 * from the top bar's button to the screen, from a branch's Choose button to Alchemy, and from the
 * confirm button back to Alchemy. The top bar and the audio in parts must be ready before this
 * runs.
 */
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// One ink per multiplier, not per branch: each branch panel shows both, so the colours tell
    /// the production and damage figures apart.
    /// </summary>
    private static readonly Color ProductionInk = Color.Hex("#1f7a3a");
    private static readonly Color DamageInk = Color.Hex("#b0283e");

    /// <summary>The alchemy screen with its two branches, and the confirmation over it; the top bar's
    /// alchemy button opens the screen.</summary>
    private void BuildAlchemy(Node layer, Game game, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Alchemy", V(960, 1500));
        var alchemy = new Alchemy
        {
            animator = shade.GetComponent<Animator>(),
            audio = shade.Add(new AudioSource { Clip = parts.Audio.alchemyLoop, Loop = true, Volume = 0.5f }),
        };
        Text(panel, "Title", V(0, 665), V(700, 90), "Alchemy", 68, UiInk);
        var close = Rect(panel, "Close", V(420, 680), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(alchemy.CloseAnimation);
        // The bob animates the picture's own position, so it sits in a placed holder.
        var cauldron = Fill(Rect(panel, "Cauldron", V(0, 505), V(190, 190)), "Pot");
        Picture(cauldron, art["alchemy_cauldron"]);
        cauldron.Add(new Animator(SceneGraphs.Bob()));
        Text(panel, "Subtitle", V(0, 385), V(880, 56), "Trade this run for lasting power", 38, Muted);

        var now = Rect(panel, "Now", V(0, 285), V(880, 110));
        Sliced(now, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        Text(now, "Caption", V(-375, 0), V(100, 50), "Now", 34, Muted);
        alchemy.textCurrentProductionModifier = NowValue(now, "Production", -160, "alchemy_production", ProductionInk);
        alchemy.textCurrentDamageModifier = NowValue(now, "Damage", 200, "alchemy_damage", DamageInk);

        // The panels are 430 wide and centred at -225 and 225, so they span -440 to -10 and 10 to
        // 440, with a gap of 20 between them.
        var production = BranchPanel(panel, alchemy, Alchemy.ProductionBranch, "Production path", -225, "alchemy_production");
        alchemy.prodTextProductionNext = production.ProductionNext;
        alchemy.prodBonusProductionNext = production.ProductionBonus;
        alchemy.prodTextDamageNext = production.DamageNext;
        alchemy.prodBonusDamageNext = production.DamageBonus;
        alchemy.prodCheckmark = production.Mark;
        var damage = BranchPanel(panel, alchemy, Alchemy.DamageBranch, "Damage path", 225, "alchemy_damage");
        alchemy.damageTextProductionNext = damage.ProductionNext;
        alchemy.damageBonusProductionNext = damage.ProductionBonus;
        alchemy.damageTextDamageNext = damage.DamageNext;
        alchemy.damageBonusDamageNext = damage.DamageBonus;
        alchemy.damageCheckmark = damage.Mark;

        var note = Text(panel, "Note", V(0, -620), V(860, 110),
            "Coins, monsters, levels and hats start over. Potions, boosters and quests stay.", 32, Muted);
        note.Wrap = true;

        // Added only after its labels and marks are assigned, and the popup is then hidden until
        // OpenInfo is called.
        shade.Add(alchemy);
        shade.SetActive(false);
        // With no button on the game this is skipped and the screen is still built, so the top bar
        // has to be made first for the button to work.
        game.alchemyButton?.Clicked.AddListener(alchemy.OpenInfo);
        // Order counts in this list: DesktopShortcuts searches it from the end, so the
        // confirmation, added later, closes on Esc before the screen beneath it.
        parts.Popups.Add((shade, alchemy.CloseAnimation));
        parts.Alchemy = alchemy;

        var (confirmShade, confirmPanel) = Popup(layer, "AlchemyConfirm", V(800, 760));
        // Its own draw segment: the screen's texts below must not show through it.
        confirmShade.Add(new DrawLayer());
        var confirm = new AlchemyConfirm { animator = confirmShade.GetComponent<Animator>() };
        Text(confirmPanel, "Title", V(0, 290), V(720, 80), "Start over?", 62, UiInk);
        var body = Text(confirmPanel, "Text", V(0, 160), V(700, 150),
            "Your coins, monsters, levels and hats go back to the start. The new multipliers stay for good.", 34, Muted);
        body.Wrap = true;
        // Both marks go to Alchemy and not to AlchemyConfirm, because Alchemy is told which branch
        // was chosen.
        alchemy.checkmarkProduction = ConfirmChoice(confirmPanel, "Production", -180, "alchemy_production");
        alchemy.checkmarkDamage = ConfirmChoice(confirmPanel, "Damage", 180, "alchemy_damage");
        var cancel = Rect(confirmPanel, "Cancel", V(-180, -280), V(300, 110));
        ButtonOn(cancel, art, "grey", "Cancel", 44).Clicked.AddListener(confirm.CloseAnimation);
        var go = Rect(confirmPanel, "Confirm", V(180, -280), V(300, 110));
        // Goes to Alchemy, which carries out the reset, whereas Cancel only closes this popup
        // through its own component.
        ButtonOn(go, art, "green", "Transmute!", 42).Clicked.AddListener(alchemy.ConfirmAlchemy);
        confirmShade.Add(confirm);
        confirmShade.SetActive(false);
        // Alchemy reaches the confirmation through this node, which starts inactive.
        alchemy.alchemyConfirmPopup = confirmShade;
        parts.Popups.Add((confirmShade, confirm.CloseAnimation));
        parts.AlchemyConfirm = confirm;
    }

    /// <summary>
    /// Returns only the number's label; the "x" is a label of its own, so updates must write the
    /// figure without it. The "x" ends at 70 + 15 = 85 and the value starts at 125 - 40 = 85, so
    /// the two read as one word.
    /// </summary>
    private Label NowValue(Node row, string name, float x, string icon, Color ink)
    {
        var group = Rect(row, name, V(x, 0), V(330, 100));
        Picture(Rect(group, "Icon", V(-135, 0), V(60, 60)), art[icon]);
        Text(group, "Caption", V(-20, 0), V(150, 50), name, 30, UiInk, AlignX.Left);
        Text(group, "X", V(70, 0), V(30, 50), "x", 38, ink, AlignX.Right);
        return Text(group, "Value", V(125, 0), V(80, 56), "1.0", 40, ink, AlignX.Left);
    }

    private (Label ProductionNext, Label ProductionBonus, Label DamageNext, Label DamageBonus, Node Mark) BranchPanel(
        Node panel, Alchemy alchemy, string branch, string title, float x, string icon)
    {
        // Any branch other than ProductionBranch gets the damage name here and the red button
        // below, so a third branch would need its own case in both places.
        var node = Rect(panel, branch == Alchemy.ProductionBranch ? "ProductionBranch" : "DamageBranch", V(x, -180), V(430, 760));
        // Taps must land on this background for the panel's button to work, so it does not pass
        // raycast: false as the "Now" row does.
        Sliced(node, art["ui_panel_row"], ArtBook.PanelBorders);
        // A tap anywhere on the panel selects it; its button asks for confirmation.
        node.Add(new Button()).Clicked.AddListener(() => alchemy.SelectCheckMark(branch));
        Picture(Rect(node, "Icon", V(0, 270), V(140, 140)), art[icon]);
        Text(node, "Title", V(0, 165), V(400, 60), title, 42, UiInk);

        Text(node, "ProductionCaption", V(0, 95), V(400, 46), "Production", 32, Muted);
        // Starts empty, like the other three figures, and is filled through the returned label.
        // Right-aligned to end at 25, with the bonus starting at 45, it keeps the gap between them
        // at 20 however long the figure is.
        var productionNext = Text(node, "ProductionNext", V(-60, 40), V(170, 60), "", 48, ProductionInk, AlignX.Right);
        var productionBonus = Text(node, "ProductionBonus", V(115, 38), V(140, 50), "", 34, ProductionInk, AlignX.Left);
        Text(node, "DamageCaption", V(0, -35), V(400, 46), "Damage", 32, Muted);
        var damageNext = Text(node, "DamageNext", V(-60, -90), V(170, 60), "", 48, DamageInk, AlignX.Right);
        var damageBonus = Text(node, "DamageBonus", V(115, -92), V(140, 50), "", 34, DamageInk, AlignX.Left);

        var choose = Rect(node, "Choose", V(0, -270), V(320, 110));
        ButtonOn(choose, art, branch == Alchemy.ProductionBranch ? "green" : "red", "Choose", 44)
            .Clicked.AddListener(() => alchemy.AlchemyChoseBranch(branch));
        var mark = Rect(node, "Check", V(165, 330), V(84, 84));
        Picture(mark, art["ui_check"]);
        // Hidden until its branch is selected; the caller hands the mark to Alchemy, which shows
        // it.
        mark.SetActive(false);
        return (productionNext, productionBonus, damageNext, damageBonus, mark);
    }

    /// <summary>One branch of the confirmation: its medal and name, with the mark of the one chosen.</summary>
    private Node ConfirmChoice(Node panel, string name, float x, string icon)
    {
        var chip = Rect(panel, name, V(x, -40), V(320, 150));
        Sliced(chip, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        Picture(Rect(chip, "Icon", V(-95, 0), V(96, 96)), art[icon]);
        Text(chip, "Caption", V(50, 0), V(190, 50), name, 34, UiInk);
        // Centred at (140, 55) on a chip reaching 160 by 75 from its middle, the 70-wide mark
        // sticks out 15 past the top right corner, like a badge.
        var mark = Rect(chip, "Check", V(140, 55), V(70, 70));
        Picture(mark, art["ui_check"]);
        mark.SetActive(false);
        return mark;
    }
}
