namespace Hobnail;

/// <summary>One tutorial step.</summary>
public class TutorialData
{
    public int tutorialId;
    /// <summary>Step that must be done first; 0 for none.</summary>
    public int reqId;
    public TutorialIconType tutorialIcon;
    public TutorialPositionType tutorialPosition;
    public TutorialGroupType tutorialGroup;
    public string tutorialDesc;
    /// <summary>Index of the guide's picture; -1 for an unknown picture name.</summary>
    public int imageIndex;
    /// <summary>Scene element the step points at; empty for a step that is only read.</summary>
    public string target;

    public TutorialData(int tutorialId, int reqId, TutorialIconType tutorialIcon, TutorialPositionType tutorialPosition,
        TutorialGroupType tutorialGroup, string tutorialDesc, string imageName, string target)
    {
        this.tutorialId = tutorialId;
        this.reqId = reqId;
        this.tutorialIcon = tutorialIcon;
        this.tutorialPosition = tutorialPosition;
        this.tutorialGroup = tutorialGroup;
        this.tutorialDesc = tutorialDesc;
        imageIndex = ImageIndexOf(imageName);
        this.target = target;
    }

    /// <summary>The step is among the player's finished steps.</summary>
    public bool IsDone() => DoneList()?.Contains(tutorialId) == true;

    /// <summary>The step needs nothing first, or what it needs is finished.</summary>
    public bool HasReq() => reqId == 0 || DoneList()?.Contains(reqId) == true;

    /// <summary>Remembers the step as finished (once); the next save keeps it.</summary>
    public void Done()
    {
        var done = DoneList();
        if (done != null && !done.Contains(tutorialId))
            done.Add(tutorialId);
    }

    public int GetImageIndex(string? imageName) => ImageIndexOf(imageName);

    private static List<int>? DoneList()
    {
        var data = DataManager.instance?.data;
        if (data == null)
            return null;
        return data.tutorialDone ??= new List<int>();
    }

    public static int ImageIndexOf(string? imageName) => imageName switch
    {
        "wave" => 0,
        "smile" => 1,
        "mad" => 2,
        "tap" => 3,
        "talk" => 4,
        "happy" => 5,
        _ => -1,
    };
}
