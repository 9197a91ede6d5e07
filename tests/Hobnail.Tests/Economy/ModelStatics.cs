namespace Hobnail.Tests.Economy;

/// <summary>A data manager and a controller as bare objects, without a scene: enough for the models,
/// which read the live save, the definitions, the boosters and the tutorial through the singletons.
/// Tests that use it belong to the static-state collection.</summary>
internal sealed class ModelStatics : IDisposable
{
    public ModelStatics()
    {
        GameScene.ResetStatics();
        DataManager.instance = new DataManager();
        Hobnail.Game.instance = new Hobnail.Game();
    }

    public SaveData save => DataManager.instance!.data;

    public GameMaster gm => DataManager.instance!.gm;

    public Hobnail.Game game => Hobnail.Game.instance!;

    public void Dispose() => GameScene.ResetStatics();
}

/// <summary>Builds monster types over a save.</summary>
internal static class Monsters
{
    public static MonsterData Make(SaveData save, int id = 0, int[]? time = null, int[]? damage = null, int[]? shield = null,
        int timeBase = 3, float timeFactor = 1.5f, int[]? timeSteps = null,
        int damageBase = 3, float damageFactor = 1.5f, int[]? damageSteps = null) =>
        new MonsterData(id, "M" + id, 10, new List<int>(shield ?? new[] { 1, 2, 3 }), new List<int>(damage ?? new[] { 1, 2, 3 }),
            new List<int>(time ?? new[] { 60, 50, 40 }), timeBase, timeFactor, new List<int>(timeSteps ?? new[] { 2, 3, 5 }),
            damageBase, damageFactor, new List<int>(damageSteps ?? new[] { 2, 3, 5 }), save);
}
