using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The battlefield's two floor backgrounds: the floor in use and the one that follows it, which takes
/// over when a wall falls.
/// Lifecycle: start draws both floors.
/// </summary>
public class Floor : Behaviour
{
    public Sprite[] backgrounds = Array.Empty<Sprite>();
    public SpriteRenderer? floorMain;
    public SpriteRenderer? floorExt;
    public int curFloor;
    public int nextFloor;

    protected override void OnStart() => SetRandomFloor();

    /// <summary>A floor index drawn uniformly; 0 without backgrounds.</summary>
    public int GetRandomFloor() => backgrounds.Length > 0 ? GameRandom.Of(World).Looks.Next(backgrounds.Length) : 0;

    public void SetRandomFloor()
    {
        curFloor = GetRandomFloor();
        nextFloor = GetRandomFloor();
        SetupFloor();
    }

    public void SetupFloor()
    {
        if (floorMain != null && curFloor >= 0 && curFloor < backgrounds.Length)
            floorMain.Sprite = backgrounds[curFloor];
        if (floorExt != null && nextFloor >= 0 && nextFloor < backgrounds.Length)
            floorExt.Sprite = backgrounds[nextFloor];
    }

    /// <summary>The following floor comes into use and a new one follows it.</summary>
    public void SwitchFloor()
    {
        curFloor = nextFloor;
        nextFloor = GetRandomFloor();
        SetupFloor();
    }
}
