using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    public const float SpeechBottomY = -745f;
    public const float SpeechUpY = 745f;
    public const float CircleSpotSize = 360f;
    // Where the battlefield's charge band lies on the canvas (its centre), for the tap indicator.
    private static readonly Vector2 ChargeBandOnCanvas = V(-32.5f * FieldScale, (TopBarBottom + BattlefieldBottom) * 0.5f + FieldOriginY + 17.5f * FieldScale);

    /// <summary>
    /// The lab assistant's panel over the whole screen (above the popups, below the loading cover):
    /// the shade behind bottom panels, the spotlight mask with its tap indicators, and the speech
    /// box that sits at the bottom or slides up. The production line's scroll watcher and the charge
    /// band's highlight belong to the tour too.
    /// </summary>
    private void BuildTutorial(Node canvas, Game game, SceneParts parts, EventSystem events)
    {
        var root = Fill(canvas, "Tutorial");
        root.Add(new DrawLayer());
        var tutorial = new Tutorial();

        var overlay = Rect(root, "Overlay", Vector2.Zero, V(1080, 1100), V(0.5f, 0f), V(0.5f, 0f));
        overlay.Add(new Image { Sprite = art[TutorialArt.Shade], RaycastTarget = false });

        var maskRoot = Fill(root, "Mask");
        var spot = Rect(maskRoot, "SpotLight", Vector2.Zero, V(CircleSpotSize, CircleSpotSize));
        var imageMask = spot.Add(new RawImage { Color = Color.Clear });
        var mask = spot.Add(new TutorialMask
        {
            maskCircle = TutorialArt.MaskCircle(),
            maskSquare = TutorialArt.MaskSquare(),
            spotLight = spot,
            imageMask = imageMask,
            m_EventSystem = events,
            squareHeight = BattlefieldHeight,
        });
        imageMask.Texture = mask.maskCircle;
        // Centred on the hole wherever it is, so it must reach twice across the widest canvas (a
        // landscape window's) and twice up the tallest (a portrait one's).
        var background = Rect(spot, "Background", Vector2.Zero, V(4400, 3900));
        background.Add(new SpotlightShade(mask, art[TutorialArt.HoleCircle], art[TutorialArt.HoleBand]));
        mask.background = background;

        // Under a button, so the glove never hides its price; on the open field it taps the band itself.
        mask.tapIndicatorCircle = TapIndicator(maskRoot, "TapCircle", Vector2.Zero, CircleHandY);
        mask.tapIndicatorSquare = TapIndicator(maskRoot, "TapSquare", ChargeBandOnCanvas, BandHandY);
        mask.tapIndicatorScroll = ScrollIndicator(maskRoot);
        mask.HideIndicator();

        // The speech box moves in a portrait canvas's units; a landscape window scales this frame.
        var speechFrame = Fill(root, "SpeechFrame");
        var speech = Rect(speechFrame, "Speech", V(0, SpeechBottomY), V(1040, 390));
        Sliced(speech, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        var guide = Rect(speech, "Guide", V(-355, 30), V(300, 300));
        var picture = Rect(guide, "Picture", Vector2.Zero, V(300, 300));
        var character = Picture(picture, art[TutorialArt.Guide("wave")]);
        picture.Add(new Animator(GuideBob()));
        var text = Text(speech, "Text", V(150, 24), V(700, 300), "", 38, UiInk, AlignX.Left);
        text.Wrap = true;
        text.RaycastTarget = false;
        var hint = Text(speech, "Hint", V(300, -160), V(400, 40), "Tap anywhere to continue", 28, Muted, AlignX.Right);
        hint.RaycastTarget = false;
        speech.Add(new TapHint(tutorial, hint.Node));

        var sprites = new Sprite?[TutorialArt.Faces.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = art[TutorialArt.Guide(TutorialArt.Faces[i])];
        }

        tutorial.textDesc = text;
        tutorial.character = character;
        tutorial.targetPoint = Child(root, "TargetPoint");
        tutorial.tutorialMask = mask;
        tutorial.m_Raycaster = new UiRaycaster?[] { parts.MainRaycaster, parts.FieldRaycaster };
        tutorial.targetPowerup = parts.Battlefield;
        tutorial.characterAnimator = speech.Add(new Animator(SpeechSides()));
        tutorial.containerTutorial = speech;
        tutorial.backgroundOverlay = overlay;
        tutorial.characterImage = sprites;
        root.Add(tutorial);
        root.SetActive(false);
        game.tutorial = tutorial;
        parts.Tutorial = tutorial;

        var scroll = parts.ProductionLine;
        var watcher = scroll.Node.Add(new ALScroll());
        scroll.ValueChanged.AddListener(watcher.CheckForScrollStep);

        var zone = parts.Field.Find("ChargeZone")?.GetComponent<SpriteRenderer>();
        if (zone != null)
        {
            zone.Node.Add(new ChargeZoneHighlight(tutorial, zone, parts.Powerup));
        }
    }

    // The glove's resting height under the indicator's centre. Its fingertip is 50 units above the
    // picture's centre and it rises 16 to tap: under a button the tip stops 40 below the centre, below
    // the price on the lower half of every button a circle points at.
    public const float CircleHandY = -106f;
    private const float BandHandY = -60f;
    private const float HandTap = 16f;

    /// <summary>A pulsing ring with a pointing hand tapping at its centre, or just under it.</summary>
    private Node TapIndicator(Node parent, string name, Vector2 at, float handY)
    {
        var node = Rect(parent, name, at, V(10, 10));
        node.Add(new AlphaGroup { BlocksRaycasts = false });
        Picture(Rect(node, "Ring", Vector2.Zero, V(170, 170)), art[TutorialArt.Ring]);
        Picture(Rect(node, "Hand", V(40, handY), V(130, 130)), art[TutorialArt.Hand]);
        var clip = new AnimationClip("Tap", 0.9f, loop: true);
        clip.Track("Ring", AnimatedProperty.Scale).Key(0f, 0.7f).Key(0.45f, 1.1f, Interpolation.EaseOut).Key(0.9f, 0.7f);
        clip.Track("Ring", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.45f, 0.35f).Key(0.9f, 1f);
        clip.Track("Hand", AnimatedProperty.PositionY).Key(0f, handY).Key(0.2f, handY + HandTap, Interpolation.EaseIn)
            .Key(0.45f, handY - 10f, Interpolation.EaseOut).Key(0.9f, handY);
        clip.Track("Hand", AnimatedProperty.Scale).Key(0f, 1f).Key(0.2f, 0.9f).Key(0.45f, 1f);
        var g = new AnimatorGraph();
        g.AddState("Tap", clip);
        node.Add(new Animator(g));
        node.SetActive(false);
        return node;
    }

    /// <summary>Up and down arrows over the production line with a hand dragging between them.</summary>
    private Node ScrollIndicator(Node parent)
    {
        var node = Rect(parent, "Scroll", V(300, -360), V(10, 10));
        node.Add(new AlphaGroup { BlocksRaycasts = false });
        Picture(Rect(node, "Arrows", Vector2.Zero, V(130, 260)), art[TutorialArt.Arrows]);
        Picture(Rect(node, "Hand", V(40, 0), V(130, 130)), art[TutorialArt.Hand]);
        var clip = new AnimationClip("Drag", 1.6f, loop: true);
        clip.Track("Hand", AnimatedProperty.PositionY).Key(0f, -80f).Key(0.8f, 80f, Interpolation.EaseInOut).Key(1.6f, -80f, Interpolation.EaseInOut);
        var g = new AnimatorGraph();
        g.AddState("Drag", clip);
        node.Add(new Animator(g));
        node.SetActive(false);
        return node;
    }

    /// <summary>The speech box at the bottom, or at the top while the bool "Up" is set.</summary>
    private static AnimatorGraph SpeechSides()
    {
        var bottom = new AnimationClip("Bottom", 0.25f);
        bottom.Track("", AnimatedProperty.PositionY).Hold(0f, SpeechBottomY);
        bottom.Track("", AnimatedProperty.Scale).Key(0f, 0.92f).Key(0.25f, 1f, Interpolation.EaseOut);
        var up = new AnimationClip("Up", 0.25f);
        up.Track("", AnimatedProperty.PositionY).Hold(0f, SpeechUpY);
        up.Track("", AnimatedProperty.Scale).Key(0f, 0.92f).Key(0.25f, 1f, Interpolation.EaseOut);
        var g = new AnimatorGraph();
        g.AddState("Bottom", bottom);
        g.AddState("Up", up);
        g.AddBool(Tutorial.UpFlag);
        g.AddTransition("Bottom", "Up").WhenBool(Tutorial.UpFlag, true);
        g.AddTransition("Up", "Bottom").WhenBool(Tutorial.UpFlag, false);
        return g;
    }

    /// <summary>The guide bobs gently while it speaks.</summary>
    private static AnimatorGraph GuideBob()
    {
        var clip = new AnimationClip("Bob", 1.2f, loop: true);
        clip.Track("", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.6f, 8f, Interpolation.EaseInOut).Key(1.2f, 0f, Interpolation.EaseInOut);
        clip.Track("", AnimatedProperty.ScaleY).Key(0f, 1f).Key(0.6f, 1.02f).Key(1.2f, 1f);
        var g = new AnimatorGraph();
        g.AddState("Bob", clip);
        return g;
    }

    /// <summary>
    /// Darkens the screen around the placed spotlight: four bands around the hole and the shape's
    /// frame inside it. Draws nothing while no spotlight is placed, but still takes the taps.
    /// </summary>
    private sealed class SpotlightShade : Graphic
    {
        private readonly TutorialMask mask;
        private readonly Sprite circle;
        private readonly Sprite band;

        public SpotlightShade(TutorialMask mask, Sprite circle, Sprite band)
        {
            this.mask = mask;
            this.circle = circle;
            this.band = band;
        }

        protected override void DrawGraphic(DrawContext context, Vector2 min, Vector2 max)
        {
            var image = mask.imageMask;
            var spot = mask.Node.Rect;
            if (image == null || !image.Enabled || spot == null)
            {
                return;
            }
            var (spotMin, spotMax) = spot.LocalRect;
            var offset = Node.LocalPosition;
            var holeMin = spotMin - new Vector2(offset.X, offset.Y);
            var holeMax = spotMax - new Vector2(offset.X, offset.Y);
            var shade = TutorialArt.ShadeColor;
            Band(context, min, new Vector2(max.X, MathF.Min(holeMin.Y, max.Y)), shade);
            Band(context, new Vector2(min.X, MathF.Max(holeMax.Y, min.Y)), max, shade);
            Band(context, new Vector2(min.X, holeMin.Y), new Vector2(MathF.Min(holeMin.X, max.X), holeMax.Y), shade);
            Band(context, new Vector2(MathF.Max(holeMax.X, min.X), holeMin.Y), new Vector2(max.X, holeMax.Y), shade);
            var frame = ReferenceEquals(image.Texture, mask.maskSquare) ? band : circle;
            // A pixel in from the picture's edge, so the atlas padding never shows at the seam.
            var inset = new Vector2(1f / frame.Width, 1f / frame.Height);
            context.DrawSprite(Node, frame, holeMin, holeMax, Color.White, inset, Vector2.One - inset);
        }

        private void Band(DrawContext context, Vector2 from, Vector2 to, Color color)
        {
            if (to.X > from.X && to.Y > from.Y)
            {
                context.DrawSprite(Node, Blank, from, to, color);
            }
        }
    }

    /// <summary>Shows "Tap anywhere to continue" for steps that a tap ends.</summary>
    private sealed class TapHint : Behaviour
    {
        private readonly Tutorial tutorial;
        private readonly Node hint;

        public TapHint(Tutorial tutorial, Node hint)
        {
            this.tutorial = tutorial;
            this.hint = hint;
        }

        protected override void OnLateUpdate(float frameTime)
        {
            bool show = tutorial.curStep != null && string.IsNullOrEmpty(tutorial.curStep.target);
            if (hint.ActiveSelf != show)
            {
                hint.SetActive(show);
            }
        }
    }

    /// <summary>While the tour teaches the charge, the band on the ground glows and pulses, and the
    /// charge bar stays in view while it is empty.</summary>
    private sealed class ChargeZoneHighlight : Behaviour
    {
        private const int FirstStep = 12;
        private const int LastStep = 13;
        private static readonly Color Lit = Color.Hex("#ffe27a");
        private readonly Tutorial tutorial;
        private readonly SpriteRenderer zone;
        private readonly Powerup powerup;
        private readonly Color normal;
        private bool lit;

        public ChargeZoneHighlight(Tutorial tutorial, SpriteRenderer zone, Powerup powerup)
        {
            this.tutorial = tutorial;
            this.zone = zone;
            this.powerup = powerup;
            normal = zone.Color;
        }

        protected override void OnLateUpdate(float frameTime)
        {
            var step = tutorial.curStep;
            bool teaching = tutorial.gameTutorialMode && tutorial.Node.ActiveSelf && step != null
                && step.tutorialGroup == TutorialGroupType.Game && step.tutorialId >= FirstStep && step.tutorialId <= LastStep;
            if (teaching)
            {
                float pulse = 0.5f + 0.5f * MathF.Sin((float)Clock.Time * 5f);
                zone.Color = Lit.WithAlpha(0.75f + 0.25f * pulse);
                lit = true;
                powerup.keepShown = true;
            }
            else if (lit)
            {
                zone.Color = normal;
                lit = false;
                powerup.keepShown = false;
            }
        }
    }
}
