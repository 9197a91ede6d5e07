using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A short explanation that shows while the pointer rests over its control (a figure, a counter)
/// and hides when it leaves.
/// Lifecycle: <see cref="tip"/> is scene-configured and starts hidden; the event system's hover
/// shows and hides it; disabling the control hides it.
/// </summary>
public class HoverTip : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Node? tip;

    public void OnPointerEnter(PointerEvent pointer) => tip?.SetActive(true);

    public void OnPointerExit(PointerEvent pointer) => tip?.SetActive(false);

    protected override void OnDisabled() => tip?.SetActive(false);
}
