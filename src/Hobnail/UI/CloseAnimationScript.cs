using Hobnail.Engine;

namespace Hobnail;

/// <summary>Hides its popup when the popup's closing animation calls <see cref="Close"/> at its end.</summary>
public class CloseAnimationScript : Behaviour
{
    public void Close() => Node.SetActive(false);
}
