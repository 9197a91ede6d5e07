using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Answers a tap on a button the player cannot use yet: a short sideways shake (none under
/// reduced motion) and a soft refusal sound. With an affordability test it also keeps the button's disabled look in step
/// with the coins (the unlock button, which the game itself never disables).
/// Lifecycle: listens from awake; the shake runs in update and puts the button back where it was.
/// </summary>
public sealed class RefusedTap : Behaviour
{
    public const float Duration = 0.3f;
    public const float Amplitude = 10f;

    private float left;
    private float restX;

    public Button? button;

    /// <summary>Null: the game sets <see cref="Button.Interactable"/> itself.</summary>
    public Func<bool>? affordable;

    /// <summary>The shake is running.</summary>
    public bool IsShaking => left > 0f;

    protected override void OnAwake()
    {
        button?.Refused.AddListener(Refuse);
    }

    public void Refuse()
    {
        AudioManager.instance?.Refuse();
        // Under reduced motion the sound and the disabled look answer alone.
        if (Node.World?.ReducedMotion ?? false)
            return;
        if (left <= 0f)
        {
            restX = Node.Rect!.AnchoredPosition.X;
        }
        left = Duration;
    }

    protected override void OnUpdate(float frameTime)
    {
        if (affordable != null && button != null)
        {
            button.Interactable = affordable();
        }
        if (left <= 0f)
        {
            return;
        }
        left = MathF.Max(0f, left - frameTime);
        var rect = Node.Rect!;
        float t = Duration - left;
        // Three swings that die away.
        float x = left > 0f ? restX + Amplitude * (left / Duration) * MathF.Sin(t * MathF.PI * 2f * 10f) : restX;
        rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y);
    }

    protected override void OnDisabled()
    {
        if (left > 0f)
        {
            left = 0f;
            var rect = Node.Rect!;
            rect.AnchoredPosition = new System.Numerics.Vector2(restX, rect.AnchoredPosition.Y);
        }
    }
}
