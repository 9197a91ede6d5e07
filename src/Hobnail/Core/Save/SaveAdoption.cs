namespace Hobnail;

/// <summary>
/// Puts a whole player state from a file in place of the live one. The definitions of the monster
/// types hold the live state's object and their own records in it from the moment the configuration
/// was read, so the state is copied into that object field by field and each type is pointed at its
/// record in the new lists; replacing the object would leave them counting into the old one.
/// </summary>
public static class SaveAdoption
{
    public static void Adopt(DataManager manager, SaveData incoming)
    {
        var live = manager.data;
        // The income measured was the replaced state's.
        manager.statistics.income.Reset();
        // What was paid stays paid whatever state comes back, or the store's replays pay it again.
        PaidTransactions.KeepPaidOf(incoming, live);
        foreach (var field in SaveCodec.FieldsOf(typeof(SaveData)))
            field.SetValue(live, field.GetValue(incoming));
        var types = manager.gm.monsterData;
        if (types != null)
        {
            foreach (var type in types)
                type.monsterData = type.GetMonsterSaveData();
        }
        manager.FixDataAfterLoad();
    }
}
