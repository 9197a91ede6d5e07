namespace Hobnail;

/// <summary>Why a snapshot of the save was taken; the two kinds are kept by different rules.</summary>
public enum SnapshotKind
{
    /// <summary>Taken while playing, at most one per clock hour.</summary>
    Hourly = 0,
    /// <summary>The state just before a restore or an import replaced it: the way back.</summary>
    BeforeRestore = 1,
}
