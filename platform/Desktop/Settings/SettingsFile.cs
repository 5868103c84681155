using System.Text.Json;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Desktop.Settings;

/// <summary>
/// "settings.json" in the data folder, beside the game's progress but never mixed with it. Read and written the way
/// the preferences are (<see cref="SmallFile"/>): to a temporary file of this process, flushed to disk, then renamed
/// over the old one, so a crash leaves the old file or the new one. A damaged file is kept aside under a new name, one warning
/// is logged, and the defaults are used (a link is never followed, and kept aside so); a file the game may not read
/// is left as it is, and not saved over. The window's changes are written behind its frames (<see cref="StoreWriter"/>).
/// </summary>
internal sealed class SettingsFile(string folder, ILog log) : IWrittenBehindStore
{
    public const string FileName = "settings.json";

    private readonly FailureStretch _saving = new(log);
    private bool _leftAsItIs;
    private byte[]? _changes;

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public GameSettings Load()
    {
        SmallFile.DeleteStaleTemps(FilePath, followLinks: false);
        string damage;
        try
        {
            // Bounded and never blocking, whatever is found in the file's place (a pipe, a folder, a huge file).
            var content = SmallFile.Read(FilePath, followLinks: false);
            if (content.IsMissing)
            {
                return new GameSettings();
            }

            damage = content.Damage ?? "";
            if (content.Bytes is { } bytes)
            {
                var settings = (JsonSerializer.Deserialize(SmallFile.Json(bytes), SettingsJson.Default.GameSettings) ?? throw new JsonException("the file holds null")).Normalised();
                if (settings.DamagedBindings.Count > 0)
                {
                    log.Warning($"Settings file '{FilePath}': the controls of {string.Join(", ", settings.DamagedBindings)} could not be read; those keep their default keys.");
                }

                return settings;
            }
        }
        catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
        {
            damage = failure.Message;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Held by another program, or not the game's to read: the file may be fine, so it stays as it is, and
            // nothing is saved over it in this run.
            _leftAsItIs = true;
            log.Warning($"Settings file '{FilePath}' could not be read ({failure.Message.TrimEnd('.')}); the default settings are used this time and the file is left as it is.");
            return new GameSettings();
        }

        log.Warning($"Settings file '{FilePath}' could not be read ({damage}); it was kept as '{SmallFile.KeepAside(FilePath)}' and the default settings are used.");
        return new GameSettings();
    }

    /// <summary>Takes the settings as they are now, for the writer to put on disk after the frame.</summary>
    public void Change(GameSettings settings)
    {
        if (!_leftAsItIs)
        {
            _changes = JsonSerializer.SerializeToUtf8Bytes(settings, SettingsJson.Default.GameSettings);
        }
    }

    /// <summary>Changes and writes at once, on the caller's thread: for a file no <see cref="StoreWriter"/> writes.</summary>
    public void Save(GameSettings settings)
    {
        Change(settings);
        if (TakeChanges() is { } content)
        {
            Write(content);
        }
    }

    public byte[]? TakeChanges()
    {
        var changes = _changes;
        _changes = null;
        return changes;
    }

    /// <summary>Written whole; a failure is told once until a save works again, and the settings stay in memory.</summary>
    public void Write(byte[] content) => SmallFile.Save(FilePath, content, _saving, "Settings", followLinks: false);
}
