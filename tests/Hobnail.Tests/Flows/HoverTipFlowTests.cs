using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The top bar's figures explain themselves: an icon beside each multiplier, and a tip while
/// the pointer rests over a figure, the potions counter or the alchemy button.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HoverTipFlowTests
{
    public static TheoryData<string, string> Controls => new()
    {
        { "TopBar/Alchemy/Production", "Production multiplier: every cell works this much faster." },
        { "TopBar/Alchemy/Damage", "Damage multiplier: every monster hits this much harder." },
        { "TopBar/Potions", "Potions buy boosters and pick box plays. The shop has more." },
        { "TopBar/Alchemy/ProductionIcon", "Once enough walls have fallen, trade this run for lasting multipliers." },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void RestingThePointerOnAControlShowsItsTipAndLeavingHidesIt(string path, string text)
    {
        using var f = new GameSceneFixture().Start();
        var control = f.Parts.Battlefield.Parent!.Find(path)!;
        var away = f.Host.ScreenPointOf(f.Parts.Battlefield);
        f.Host.PointerMove(away);
        f.Host.Step();
        Assert.DoesNotContain(text, DrawnTexts(f));

        f.Host.PointerMove(f.Host.ScreenPointOf(control));
        f.Host.Step();
        Assert.Contains(text, DrawnTexts(f));
        var canvas = f.Parts.Battlefield.Parent!;
        Assert.Single(canvas.Find("TopBar")!.GetComponentsInChildren<HoverTip>(), t => t.tip!.ActiveInHierarchy);   // one tip at a time

        f.Host.PointerMove(away);
        f.Host.Step();
        Assert.DoesNotContain(text, DrawnTexts(f));
    }

    [Fact]
    public void AClickOnAFigureStillOpensTheAlchemyScreen()
    {
        using var f = new GameSceneFixture().Start();
        var clicks = 0;
        f.Game.alchemyButton!.Clicked.AddListener(() => clicks++);

        f.Host.TapNode(f.Game.textCurrentDamageModifier!.Node);

        Assert.Equal(1, clicks);
    }

    /// <summary>Every text drawn, its wrapped lines joined back with spaces.</summary>
    private static string DrawnTexts(GameSceneFixture f)
    {
        var list = new DrawList();
        new SceneRenderer().Build(f.Host.World, list);
        var texts = new List<string>();
        foreach (var c in list.Commands)
        {
            // An outlined line is drawn five times in a row (four outline copies, then the text).
            if (c.Kind == DrawKind.Text && c.Text != null && (texts.Count == 0 || texts[^1] != c.Text.Trim()))
                texts.Add(c.Text.Trim());
        }
        return string.Join(" ", texts);
    }
}
