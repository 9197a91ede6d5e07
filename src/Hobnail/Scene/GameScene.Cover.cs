/*
 * Builds the full-screen cover shown while the game loads, together with the parts used to present
 * the result of an alchemy. BuildLoadingScreen creates one LoadingScreen, fills its references as
 * each node is made and adds it to the cover at the end. The mascot and the cauldron occupy the
 * same place, and the cauldron starts hidden. The same cover node is then given to both SceneParts
 * and Game.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>The loading cover over everything until play begins; after an alchemy it stages the
    /// transmutation and waits for “Let’s go”.</summary>
    private void BuildLoadingScreen(Node canvas, Game game, SceneParts parts)
    {
        var cover = Fill(canvas, "LoadingScreen");
        cover.Add(new DrawLayer());
        cover.Add(new AlphaGroup());
        // Besides hiding the scene, this image keeps its default raycast setting, so it catches
        // taps before they reach what lies below.
        cover.Add(new Image { Color = Backdrop });
        var screen = new LoadingScreen { animator = cover.Add(new Animator(SceneGraphs.Cover())) };
        Text(cover, "Title", V(0, 260), V(1000, 200), "Hobnail", 150, UiCream);
        var mascot = Rect(cover, "Mascot", V(0, 0), V(260, 260));
        Picture(mascot, art.MonsterIcon(0));
        // The bob has an animator of its own, separate from the cover's, so it runs whatever state
        // the cover is in.
        mascot.Add(new Animator(SceneGraphs.Bob()));
        screen.mascot = mascot;

        // After an alchemy the cauldron takes the mascot's place, glowing as the values rise and
        // throwing sparks when they land.
        var cauldron = Rect(cover, "Cauldron", V(0, 0), V(300, 300));
        // Added before the pot so that it draws behind it. It starts faint, at an alpha of 0.25,
        // which leaves room to brighten.
        screen.glow = Picture(Rect(cauldron, "Glow", V(0, 10), V(480, 480)), art["monster_glow"], color: Color.Hex("#c9a4ff").WithAlpha(0.25f));
        // The pot is a child of its own so that the bob moves it alone, while the glow and sparks
        // stay in place.
        var pot = Fill(cauldron, "Pot");
        Picture(pot, art["alchemy_cauldron"]);
        pot.Add(new Animator(SceneGraphs.Bob()));
        // PlayOnEnable is off, so showing the cauldron does not throw sparks; the burst has to be
        // started through screen.sparkle.
        screen.sparkle = Child(cauldron, "Sparks", 0f, 90f).Add(new ParticleBurst
        {
            Count = 36,
            MinLifetime = 0.7f,
            MaxLifetime = 1.2f,
            MinSpeed = 380f,
            MaxSpeed = 820f,
            Direction = 90f,
            Spread = 140f,
            Gravity = new Vector2(0f, -950f),
            StartSize = 56f,
            EndSize = 10f,
            StartColor = Color.Hex("#fff6c8"),
            EndColor = Color.Hex("#b78cff").WithAlpha(0f),
            Sprite = art["sparkle"],
            PlayOnEnable = false,
        });
        cauldron.SetActive(false);
        screen.cauldron = cauldron;
        // Stores the node and not the label, so the screen can show or hide the line but has to
        // fetch the Label to change its words.
        screen.loadingText = Text(cover, "Loading", V(0, -220), V(800, 80), "Building the factory\u2019s monsters...", 44, Color.Hex("#c9b8ee")).Node;

        var stats = Rect(cover, "AlchemyStats", V(0, -420), V(860, 300));
        Sliced(stats, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        Text(stats, "Caption", V(0, 110), V(800, 60), "Alchemy done!", 48, UiInk);
        Text(stats, "BeforeCaption", V(0, 50), V(200, 44), "Before", 30, Color.Hex("#6b5a8e"));
        Text(stats, "AfterCaption", V(250, 50), V(200, 44), "After", 30, Color.Hex("#6b5a8e"));
        Text(stats, "ProductionCaption", V(-250, -10), V(300, 50), "Production", 36, UiInk);
        Text(stats, "DamageCaption", V(-250, -80), V(300, 50), "Damage", 36, UiInk);
        // The four values start empty and form a grid: x 0 is before and 250 after, y -10 is
        // production and -80 damage, in line with the captions.
        screen.prevProduction = Text(stats, "PrevProduction", V(0, -10), V(200, 50), "", 40, UiInk);
        screen.prevDamage = Text(stats, "PrevDamage", V(0, -80), V(200, 50), "", 40, UiInk);
        screen.curProduction = Text(stats, "CurProduction", V(250, -10), V(200, 50), "", 40, Color.Hex("#1f7a3a"));
        screen.curDamage = Text(stats, "CurDamage", V(250, -80), V(200, 50), "", 40, Color.Hex("#b0283e"));
        screen.alchemyStats = stats;
        var okay = Rect(cover, "Okay", V(0, -640), V(320, 110));
        // The button only starts the closing animation; it does not hide the cover directly.
        ButtonOn(okay, art, "green", "Let\u2019s go", 48).Clicked.AddListener(screen.CloseAnimation);
        screen.buttonOkay = okay;
        // Shown only after an alchemy, once loading has finished.
        okay.SetActive(false);
        cover.Add(screen);
        parts.LoadingScreen = cover;
        game.loadingScreen = cover;
    }
}
