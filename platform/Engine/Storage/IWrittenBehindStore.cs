namespace TetherMaze.Engine.Storage;

/// <summary>
/// A store kept in a file and written behind: a change only marks it changed, and <see cref="StoreWriter"/> takes
/// the content between frames and writes it on a thread of its own.
/// </summary>
public interface IWrittenBehindStore
{
    /// <summary>The whole content as it is now when it changed since it was last taken, else null; on the game thread.</summary>
    byte[]? TakeChanges();

    /// <summary>Puts <paramref name="content"/> on disk, telling a failure in its own lines; on the writer's thread.</summary>
    void Write(byte[] content);

    /// <summary>
    /// What is written when <paramref name="newer"/> is handed over before <paramref name="unwritten"/> was: the newer
    /// content, which holds the whole store; a store that is appended to joins the two.
    /// </summary>
    byte[] Join(byte[] unwritten, byte[] newer) => newer;
}
