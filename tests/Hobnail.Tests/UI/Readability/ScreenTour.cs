using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// Every screen of the game, opened one after the other on the real scene headless at a window
/// size (the default one unless asked): the loading cover, the main screen of a player well into a run,
/// and each popup. Each screen is drawn with the window font's metrics and handed on.
/// </summary>
internal static class ScreenTour
{
    public const int Width = 540;
    public const int Height = 960;

    public sealed record Shot(string Name, World World, DrawList List, IFontMetrics Fonts);

    public static IFontMetrics Fonts() => (IFontMetrics?)TrueTypeMetrics.LoadWindowFont() ?? new ApproximateFontMetrics();

    /// <summary>The tour with the player's text size (in percent) and palette chosen in the first session.</summary>
    public static void Visit(Action<Shot> check, int textScale = 100, bool safeColours = false, int width = Width, int height = Height)
    {
        var fonts = Fonts();
        var folder = Path.Combine(Path.GetTempPath(), "hobnail-tour-" + Guid.NewGuid().ToString("N"));
        var away = DateTime.Now.AddHours(-2);
        {
            // A first session, two hours ago, so this one opens with the welcome back.
            using var first = new GameSceneFixture(folder, start: away, width: width, height: height).Start();
            first.Game.productionCells[0].Unlock();
            first.Save.textScale = textScale;
            first.Save.safeColours = safeColours;
            first.Host.StepSeconds(1);
            first.Host.World.NotifyQuit();
        }
        try
        {
            Tour(folder, away.AddHours(2), fonts, check, width, height);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Tour(string folder, DateTime start, IFontMetrics fonts, Action<Shot> check, int width, int height)
    {
        using var f = new GameSceneFixture(folder, start: start, width: width, height: height);
        f.Host.World.Fonts = fonts;
        var renderer = new SceneRenderer { Fonts = fonts };
        var list = new DrawList();
        var seen = new HashSet<Node>();
        void Look(string name)
        {
            foreach (var (popup, _) in f.Parts.Popups)
            {
                if (popup.ActiveInHierarchy)
                {
                    seen.Add(popup);
                }
            }
            renderer.Build(f.Host.World, list);
            check(new Shot(name, f.Host.World, list, fonts));
        }

        f.Host.StepFrames(3);
        Look("loading cover");
        f.Start();
        f.Host.StepSeconds(1);
        var game = f.Game;
        Look("welcome back");
        f.Host.TapNode(game.welcomeBack!.Node.Find("Panel/Collect") ?? game.welcomeBack.Node);
        f.Host.StepSeconds(0.4);
        Look("welcome back collected");
        f.Host.StepSeconds(2);
        Look("reward");
        Close(f);

        f.Save.money = 1e9f;
        f.Save.potions = 500;
        for (int i = 0; i < 3; i++)
        {
            game.productionCells[i].Unlock();
        }
        f.Save.wallsDestroyedRun = f.Definitions.alchemyData[0].wallsDown;
        f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
        f.Host.StepSeconds(3);
        Look("main screen");
        // Monsters at the wall: their "+N" coins rise over the ground.
        Assert.True(f.Host.StepUntil(() => CoinLabelShows(f), 60 * 120), "no coin label rose in two minutes");
        f.Host.StepFrames(6);
        Look("battle");

        Open(f, Look, "pick box", f.Parts.PickBoxButton.Node);
        Open(f, Look, "quests", f.Parts.QuestsButton.Node);
        Open(f, Look, "boosters", f.Parts.BoostersButton.Node);
        Open(f, Look, "settings", f.Parts.SettingsButton.Node);
        Open(f, Look, "alchemy", game.alchemyButton!.Node);

        var cell = game.productionCells[0];
        f.Host.TapNode(cell.buttonInfo!.Node);
        f.Host.StepSeconds(1.5);
        Look("monster info");
        var info = f.Host.World.FindFirst<MonsterInfo>()!;
        info.OpenTable();
        f.Host.StepSeconds(1.5);
        Look("chart");
        Close(f);
        var hat = f.Definitions.hatData.First();
        info.OpenConfirm(hat);
        f.Host.StepSeconds(1.5);
        Look("hat confirm");
        Close(f);
        Close(f);

        // Popups without a control of their own on the main screen, shown the way their owners show them.
        foreach (var (popup, _) in f.Parts.Popups.ToList())
        {
            if (seen.Contains(popup))
            {
                continue;
            }
            popup.SetActive(true);
            f.Host.StepSeconds(1.5);
            Look(popup.Name);
            popup.SetActive(false);
            f.Host.StepFrames(2);
        }

        var notice = f.Host.World.FindFirst<SaveNotice>()!;
        notice.banner!.SetActive(true);
        f.Host.StepFrames(2);
        Look("save notice");
        notice.banner.SetActive(false);
        f.Host.World.NotifyQuit();
    }

    private static bool CoinLabelShows(GameSceneFixture f)
    {
        foreach (var child in f.Parts.CoinLabels.Children)
        {
            if (child.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    private static void Open(GameSceneFixture f, Action<string> look, string name, Node button)
    {
        f.Host.TapNode(button);
        f.Host.StepSeconds(1.5);
        look(name);
        Close(f);
    }

    /// <summary>Closes the topmost open popup as Esc would and lets its closing clip end.</summary>
    private static void Close(GameSceneFixture f)
    {
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1.5);
    }
}
