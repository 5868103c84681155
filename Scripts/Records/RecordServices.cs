using TetherMaze.Engine.Core;

namespace TetherMaze.Scripts.Records;

/// <summary>Where the game's components find the records: among the scene's services, in memory unless the host gave a store.</summary>
public static class RecordServices
{
    public static IRecordStore Records(this SceneServices services) => services.Get<IRecordStore>(() => new InMemoryRecordStore());

    /// <summary>The pack levels' records, in memory unless the host gave a store.</summary>
    public static IPackRecordStore PackRecords(this SceneServices services) => services.Get<IPackRecordStore>(() => new InMemoryPackRecordStore());
}
