using Hobnail.Engine;

namespace Hobnail;

/// <summary>The animator graphs of the game scene's screens and effects.</summary>
internal static class SceneGraphs
{
    public const string Close = "Close";

    /// <summary>Pops in when shown; the trigger "Close" (or "close") fades it out and calls "Close" at the end.</summary>
    public static AnimatorGraph Popup(string closeTrigger = Close)
    {
        // Under reduced motion a popup is simply there, and simply gone.
        var open = new AnimationClip("Open", 0.22f) { Instant = true };
        open.Track("", AnimatedProperty.Scale).Key(0f, 0.86f).Key(0.22f, 1f, Interpolation.EaseOut).AsMotion();
        open.Track("", AnimatedProperty.Alpha).Key(0f, 0f).Key(0.12f, 1f).AsMotion();
        var shown = new AnimationClip("Shown", 1f, loop: true);
        shown.Track("", AnimatedProperty.Scale).Hold(0f, 1f);
        shown.Track("", AnimatedProperty.Alpha).Hold(0f, 1f);
        var closing = new AnimationClip("Closing", 0.18f) { Instant = true };
        closing.Track("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.18f, 0.9f, Interpolation.EaseIn);
        closing.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.18f, 0f);
        closing.AddEventAtEnd("Close");
        var g = new AnimatorGraph();
        g.AddState("Open", open);
        g.AddState("Shown", shown);
        g.AddState("Closing", closing);
        g.AddTransition("Open", "Shown").AtEnd();
        g.AddAnyStateTransition("Closing").WhenTrigger(closeTrigger);
        return g;
    }

    /// <summary>A cover that is simply there, and fades out on "Close".</summary>
    public static AnimatorGraph Cover()
    {
        var shown = new AnimationClip("Shown", 1f, loop: true);
        shown.Track("", AnimatedProperty.Alpha).Hold(0f, 1f);
        var closing = new AnimationClip("Closing", 0.35f);
        closing.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.35f, 0f, Interpolation.EaseIn);
        closing.AddEventAtEnd("Close");
        var g = new AnimatorGraph();
        g.AddState("Shown", shown);
        g.AddState("Closing", closing);
        g.AddAnyStateTransition("Closing").WhenTrigger(Close);
        return g;
    }

    /// <summary>The floating coin label: rises, fades, then puts itself back in the pool.</summary>
    public static AnimatorGraph CoinsRise()
    {
        var clip = new AnimationClip("Rise", 0.8f);
        clip.Track("Lift/Text", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.8f, 4f, Interpolation.EaseOut);
        clip.Track("Lift/Text", AnimatedProperty.Scale).Key(0f, 0.6f).Key(0.12f, 1.1f, Interpolation.EaseOut).Key(0.25f, 1f).AsMotion();
        clip.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.5f, 1f).Key(0.8f, 0f);
        clip.AddEventAtEnd(nameof(CoinsIndicator.Sleep));
        var g = new AnimatorGraph();
        g.AddState("Rise", clip);
        return g;
    }

    /// <summary>
    /// The battlefield: idle, and on "Destroyed" the wall-destroyed sequence. The explosion starts at
    /// once; the floors slide by one screen and switch when covered; the new wall comes before the
    /// monsters walk back in.
    /// </summary>
    public static AnimatorGraph Battlefield(float slide, float fieldY)
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.Track("Floors", AnimatedProperty.PositionX).Hold(0f, 0f);
        idle.Track("RewardText", AnimatedProperty.Active).Hold(0f, 0f);
        var destroyed = new AnimationClip("Destroyed", 1.9f);
        destroyed.AddEvent(Game.ExplosionDelay, nameof(Powerup.Explosion));
        // The screen shakes: the field's units and the floors together, in canvas units.
        // Under reduced motion the shake and the bounce are gone and the floor is swapped without a slide.
        destroyed.Track("Field", AnimatedProperty.PositionX).Key(0f, 0f).Key(0.05f, 28f).Key(0.1f, -28f).Key(0.15f, 18f).Key(0.2f, -10f).Key(0.25f, 0f).AsMotion();
        destroyed.Track("Field", AnimatedProperty.PositionY).Key(0f, fieldY).Key(0.04f, fieldY - 22f).Key(0.09f, fieldY + 18f).Key(0.14f, fieldY - 10f).Key(0.2f, fieldY + 4f).Key(0.25f, fieldY).AsMotion();
        destroyed.Track("RewardText", AnimatedProperty.Active).Hold(0f, 1f).Hold(1.5f, 0f);
        destroyed.Track("RewardText", AnimatedProperty.Scale).Key(0f, 0.4f).Key(0.25f, 1.15f, Interpolation.EaseOut).Key(0.4f, 1f).AsMotion();
        destroyed.Track("RewardText", AnimatedProperty.PositionY).Key(0f, 0f).Key(1.5f, 60f, Interpolation.EaseOut);
        destroyed.Track("Floors", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.04f, -22f).Key(0.09f, 18f).Key(0.14f, -10f).Key(0.2f, 4f).Key(0.25f, 0f).AsMotion();
        destroyed.Track("Floors", AnimatedProperty.PositionX).Key(0f, 0f).Key(0.05f, 28f).Key(0.1f, -28f).Key(0.15f, 18f).Key(0.2f, -10f).Key(0.25f, 0f).Key(0.45f, 0f).Key(1.15f, -slide, Interpolation.EaseInOut).Hold(1.16f, 0f).AsMotion();
        destroyed.AddEvent(1.16f, nameof(Powerup.SwitchFloor));
        destroyed.AddEvent(1.2f, nameof(Powerup.SpawnBoss));
        destroyed.AddEvent(1.55f, nameof(Powerup.RestoreExplosion));
        var g = new AnimatorGraph();
        g.AddState("Idle", idle);
        g.AddState("Destroyed", destroyed);
        g.AddTransition("Idle", "Destroyed").WhenTrigger(Game.DestroyedTrigger);
        g.AddTransition("Destroyed", "Idle").AtEnd();
        g.AddTrigger(Powerup.PressedTrigger);
        return g;
    }

    /// <summary>The charge display: a glow while "Active", a little bounce on "Pressed" of its owner.</summary>
    public static AnimatorGraph ChargeDisplay()
    {
        var calm = new AnimationClip("Calm", 1f, loop: true);
        calm.Track("Glow", AnimatedProperty.Alpha).Hold(0f, 0f);
        var active = new AnimationClip("Active", 0.6f, loop: true);
        active.Track("Glow", AnimatedProperty.Alpha).Key(0f, 0.4f).Key(0.3f, 1f, Interpolation.EaseInOut).Key(0.6f, 0.4f, Interpolation.EaseInOut);
        var g = new AnimatorGraph();
        g.AddState("Calm", calm);
        g.AddState("Active", active);
        g.AddTransition("Calm", "Active").WhenBool(Powerup.ActiveFlag, true);
        g.AddTransition("Active", "Calm").WhenBool(Powerup.ActiveFlag, false);
        return g;
    }

    /// <summary>The alchemy display: it pulses once "stage" reaches 4, the goal, when the button opens the screen.</summary>
    public static AnimatorGraph Stage()
    {
        var calm = new AnimationClip("Calm", 1f, loop: true);
        calm.Track("", AnimatedProperty.Scale).Hold(0f, 1f);
        var ready = new AnimationClip("Ready", 0.9f, loop: true);
        ready.Track("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.45f, 1.06f, Interpolation.EaseInOut).Key(0.9f, 1f, Interpolation.EaseInOut).AsMotion();
        var g = new AnimatorGraph();
        g.AddState("Calm", calm);
        g.AddState("Ready", ready);
        g.AddInteger(Game.StageParameter);
        g.AddTransition("Calm", "Ready").WhenInteger(Game.StageParameter, ParameterComparison.Greater, 3);
        g.AddTransition("Ready", "Calm").WhenInteger(Game.StageParameter, ParameterComparison.Less, 4);
        return g;
    }

    /// <summary>A happy hop on the spot, for ever.</summary>
    public static AnimatorGraph Bob()
    {
        var clip = new AnimationClip("Bob", 0.7f, loop: true);
        clip.Track("", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.35f, 26f, Interpolation.EaseOut).Key(0.7f, 0f, Interpolation.EaseIn).AsMotion();
        clip.Track("", AnimatedProperty.ScaleY).Key(0f, 0.92f).Key(0.12f, 1.04f).Key(0.6f, 1f).Key(0.7f, 0.92f).AsMotion();
        var g = new AnimatorGraph();
        g.AddState("Bob", clip);
        return g;
    }

    /// <summary>A flash on "LevelUp".</summary>
    public static AnimatorGraph LevelUp() => LevelUpOn("LevelUp");

    /// <summary>A flash each time the trigger is set (a new flash waits for the last to end).</summary>
    public static AnimatorGraph LevelUpOn(string trigger)
    {
        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.Track("", AnimatedProperty.Alpha).Hold(0f, 0f);
        var flash = new AnimationClip("Flash", 0.6f);
        flash.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.6f, 0f, Interpolation.EaseIn);
        flash.Track("", AnimatedProperty.Scale).Key(0f, 0.8f).Key(0.6f, 1.25f, Interpolation.EaseOut);
        var g = new AnimatorGraph();
        g.AddState("Idle", idle);
        g.AddState("Flash", flash);
        g.AddTransition("Idle", "Flash").WhenTrigger(trigger);
        g.AddTransition("Flash", "Idle").AtEnd();
        return g;
    }

    /// <summary>An upgrade button: normal, or its "Max" look (caption replaced by MAX).</summary>
    public static AnimatorGraph UpgradeButton()
    {
        var normal = new AnimationClip("Normal", 1f, loop: true);
        normal.Track("MaxLabel", AnimatedProperty.Active).Hold(0f, 0f);
        normal.Track("Steps", AnimatedProperty.Active).Hold(0f, 1f);
        normal.Track("Price", AnimatedProperty.Active).Hold(0f, 1f);
        var max = new AnimationClip("Max", 1f, loop: true);
        max.Track("MaxLabel", AnimatedProperty.Active).Hold(0f, 1f);
        max.Track("Steps", AnimatedProperty.Active).Hold(0f, 0f);
        max.Track("Price", AnimatedProperty.Active).Hold(0f, 0f);
        var g = new AnimatorGraph();
        g.AddState("Normal", normal);
        g.AddState("Max", max);
        g.AddTransition("Normal", "Max").WhenBool("Max", true);
        g.AddTransition("Max", "Normal").WhenBool("Max", false);
        return g;
    }

    /// <summary>The locked door of a production row: shut, and opening away once the bool "open" is set.</summary>
    public static AnimatorGraph Door()
    {
        var shut = new AnimationClip("Shut", 1f, loop: true);
        shut.Track("", AnimatedProperty.Alpha).Hold(0f, 1f);
        shut.Track("", AnimatedProperty.ScaleY).Hold(0f, 1f);
        var open = new AnimationClip("Open", 0.45f);
        open.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.45f, 0f);
        open.Track("", AnimatedProperty.ScaleY).Key(0f, 1f).Key(0.45f, 0.1f, Interpolation.EaseIn);
        open.Track("", AnimatedProperty.Active).Hold(0f, 1f).Hold(0.45f, 0f);
        var g = new AnimatorGraph();
        g.AddState("Shut", shut);
        g.AddState("Open", open);
        g.AddTransition("Shut", "Open").WhenBool("open", true);
        return g;
    }
}
