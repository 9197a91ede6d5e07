/*
 * Feeds one Escape press, already released by the time it is read, into the world's input, and
 * expects the next frame to act on it by closing the open monster info screen.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class QuickKeyFlowTests
{
    /// <summary>A keyboard whose only event is one press released before the frame ends.</summary>
    private sealed class QuickPress : IKeySource
    {
        private Key queued;

        public QuickPress(Key key) => queued = key;

        public Key NextPressed()
        {
            var key = queued;
            queued = Key.None;
            return key;
        }

        /// <summary>
        /// The key never counts as held, so a reader that relied on this alone would miss the
        /// press; only NextPressed reports it, and only once.
        /// </summary>
        public bool IsDown(Key key) => false;
    }

    [Fact]
    public void AQuickEscapeClosesTheTopmostPopup()
    {
        using var f = new GameSceneFixture().Start();
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        f.Host.StepSeconds(0.6);
        f.Host.TapNode(cell.buttonInfo!.Node);
        f.Host.StepSeconds(0.5);
        var info = f.Game.monsterInfo!.Node;
        Assert.True(info.ActiveInHierarchy);

        KeyboardReader.Read(new QuickPress(Key.Escape), f.Host.World.Input);
        f.Host.Step();
        f.Host.StepSeconds(0.5);

        Assert.False(info.ActiveInHierarchy);
    }
}
