namespace Hobnail;

/// <summary>One booster's saved expiry; the booster runs while now is before dateUntil.</summary>
[Serializable]
public class BoosterSaveData
{
    public string? id;
    public DateTime dateUntil;

    public BoosterSaveData(string? id, DateTime dateUntil)
    {
        this.id = id;
        this.dateUntil = dateUntil;
    }
}
