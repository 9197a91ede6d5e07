namespace Hobnail.Engine;

/// <summary>
/// A control that calls its <see cref="Clicked"/> listeners when tapped while
/// <see cref="Interactable"/>. It tints its target graphic (by default the graphic on its own
/// node) while held and when not interactable. It takes presses even when not interactable,
/// so a disabled button still shields what lies behind it.
/// Lifecycle as <see cref="Behaviour"/>: awake picks the target graphic; enable and disable
/// reset the held look.
/// </summary>
public sealed class Button : Behaviour, IClickHandler, IPressHandler, IReleaseHandler
{
    private bool interactable = true;
    private bool pressed;
    private Graphic? targetGraphic;

    public UiEvent Clicked { get; } = new();

    /// <summary>Called for a tap while not <see cref="Interactable"/>, so the control can answer it.</summary>
    public UiEvent Refused { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
            {
                return;
            }
            interactable = value;
            if (!value)
            {
                pressed = false;
            }
            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the button's state.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && targetGraphic != value)
            {
                targetGraphic.StateColor = Color.White;
            }
            targetGraphic = value;
            ApplyLook();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The pointer that went down on this button is still down (and no drag took it over).</summary>
    public bool IsHeld => pressed;

    protected internal override void OnAwake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyLook();
    }

    protected internal override void OnEnabled()
    {
        pressed = false;
        ApplyLook();
    }

    protected internal override void OnDisabled()
    {
        pressed = false;
        ApplyLook();
    }

    void IPressHandler.OnPress(PointerEvent pointer)
    {
        if (interactable)
        {
            pressed = true;
            ApplyLook();
        }
    }

    void IReleaseHandler.OnRelease(PointerEvent pointer)
    {
        pressed = false;
        ApplyLook();
    }

    void IClickHandler.OnClick(PointerEvent pointer)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        if (interactable)
        {
            Clicked.Invoke();
        }
        else
        {
            Refused.Invoke();
        }
    }

    private void ApplyLook()
    {
        if (targetGraphic == null)
        {
            return;
        }
        targetGraphic.StateColor = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }
}
