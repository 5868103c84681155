using System.Text;
using TetherMaze.Desktop.Levels;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// One level open in the editor: its file, the draft with its undo and redo, the brush in hand and the last thing
/// the editor has to say. Saving writes the very text the strict reader has just accepted, atomically; a draft it
/// refuses is not written and the reason is what the editor says.
/// </summary>
internal sealed class EditorSession
{
    private const string NewName = "New level";

    private readonly bool _isCopy;
    private string _savedText;

    private EditorSession(string path, LevelDraft draft, bool exists, string status, bool isCopy = false)
    {
        _isCopy = isCopy;
        Path = path;
        History = new EditHistory(draft);
        _savedText = exists ? draft.Text() : "";
        Status = status;
    }

    public string Path { get; }

    public EditHistory History { get; }

    public LevelDraft Draft => History.Draft;

    public Brush Brush { get; set; } = Brush.Wall;

    /// <summary>What the editor last had to say: a save, its refusal, a check's outcome.</summary>
    public string Status { get; private set; }

    public bool StatusIsProblem { get; private set; }

    public bool Unsaved => Draft.Text() != _savedText;

    /// <summary>
    /// The level at <paramref name="path"/>, or when there is no file a new one: <paramref name="copy"/>, else a blank
    /// grid. A file the reader refuses is not opened.
    /// </summary>
    public static (EditorSession? Session, string? Problem) Open(string path, NamedLevel? copy = null)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return copy is null
                ? (new EditorSession(path, LevelDraft.Blank(NameFrom(path)), exists: false, $"New level: {path} is written on Save"), null)
                : (new EditorSession(path, LevelDraft.Of(copy), exists: false, $"A copy: {path} is written on Save", isCopy: true), null);
        }

        var (level, problem) = LevelFile.Read(path);
        return level is null ? (null, problem) : (new EditorSession(path, LevelDraft.Of(level), exists: true, $"Opened {path}"), null);
    }

    public bool Save()
    {
        var (level, problem) = Draft.Read();
        if (level is null)
        {
            Say($"Not saved: {problem}", problem: true);
            return false;
        }

        var text = Draft.Text();
        try
        {
            // A copy of a built-in maze goes into the player's own pack, whose folder may not be there yet; any other
            // file's folder that has gone is not made again.
            if (_isCopy && System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }

            SmallFile.Replace(Path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Say($"Not saved: {failure.Message}", problem: true);
            return false;
        }

        _savedText = text;
        Say($"Saved \"{level.Name}\" to {Path}", problem: false);
        return true;
    }

    public void Say(string status, bool problem)
    {
        Status = status;
        StatusIsProblem = problem;
    }

    /// <summary>A new level is named after its file, within what a name may be.</summary>
    private static string NameFrom(string path)
    {
        var name = new string(System.IO.Path.GetFileNameWithoutExtension(path).Where(c => !char.IsControl(c)).ToArray()).Trim();
        return name.Length == 0 ? NewName : name[..Math.Min(name.Length, LevelText.MAX_NAME_LENGTH)].Trim();
    }
}
