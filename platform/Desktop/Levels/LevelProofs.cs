using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Levels;

/// <summary>What the autopilot found when it played a level: won, or not and why.</summary>
public sealed record LevelProof(bool Won, string? WhyNot);

/// <summary>
/// The levels the autopilot has played, kept by the fingerprint of what was played: the level's text as the game
/// reads it and the game's version. A level whose file has changed since, or a game whose play has changed, has a
/// new fingerprint and so is unproven again. One line a level ("FINGERPRINT won" or "FINGERPRINT not-won WHY"),
/// written whole through the stores' atomic replace; a damaged line is skipped, the others are kept.
/// </summary>
public sealed class LevelProofs
{
    public const string FileName = "level-proofs.txt";

    private const string WonWord = "won";
    private const string NotWonWord = "not-won";

    private readonly string _path;
    private readonly Dictionary<string, LevelProof> _proofs = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    private LevelProofs(string path) => _path = path;

    public static LevelProofs Open(string dataFolder)
    {
        var proofs = new LevelProofs(Path.Combine(dataFolder, FileName));
        SmallFileContent content;
        try
        {
            content = SmallFile.Read(proofs._path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return proofs;
        }

        foreach (var line in content.Bytes is { } bytes ? Encoding.UTF8.GetString(bytes).Split('\n') : [])
        {
            var parts = line.Split(' ', 3);
            if (parts.Length >= 2 && parts[0].Length == 64 && parts[0].All(char.IsAsciiHexDigitLower))
            {
                if (parts is [_, WonWord])
                {
                    proofs._proofs[parts[0]] = new LevelProof(true, null);
                }
                else if (parts is [_, NotWonWord, { Length: > 0 } why])
                {
                    proofs._proofs[parts[0]] = new LevelProof(false, why.Trim());
                }
            }
        }

        return proofs;
    }

    /// <summary>The fingerprint of a level as this game plays it.</summary>
    public static string Fingerprint(NamedLevel level)
    {
        var played = string.Create(CultureInfo.InvariantCulture, $"{GameVersion.Current}\n{LevelText.Write(level.Name, level.Level)}");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(played)));
    }

    public LevelProof? Of(NamedLevel level)
    {
        lock (_lock)
        {
            return _proofs.GetValueOrDefault(Fingerprint(level));
        }
    }

    /// <summary>Keeps a proof and writes the file again; a file that cannot be written costs the proof on disk, never the run.</summary>
    public void Keep(NamedLevel level, LevelProof proof)
    {
        byte[] bytes;
        lock (_lock)
        {
            _proofs[Fingerprint(level)] = proof;
            var text = new StringBuilder();
            foreach (var (fingerprint, kept) in _proofs.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                text.Append(fingerprint).Append(' ').Append(kept.Won ? WonWord : $"{NotWonWord} {kept.WhyNot?.ReplaceLineEndings(" ")}").Append('\n');
            }

            bytes = Encoding.UTF8.GetBytes(text.ToString());
        }

        try
        {
            SmallFile.Replace(_path, bytes);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The level proofs were not saved: {failure.Message}");
        }
    }
}
