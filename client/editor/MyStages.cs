using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;
using Lumorin.Lang;

namespace Lumorin.Editor;

/// <summary>
/// The stages the player made: ordinary stage files in the data folder's "stages" folder, one
/// "ID.json" each, with their songs beside them as "ID-DIGEST.ogg". Files are written atomically, and a
/// file read back is held to the same checks as one being saved, since anyone can drop a file there.
/// </summary>
public sealed class MyStages
{
    public const string FolderName = "stages";

    /// <summary>About ten minutes of a good-quality song; a larger file is not read.</summary>
    public const long MaxSongBytes = 16L * 1024 * 1024;

    private readonly string _folder;

    public MyStages(string folder) => _folder = folder;

    /// <summary>The "stages" folder of the data folder the game uses now.</summary>
    public static MyStages InDataFolder() => new(Path.Combine(AppData.Folder, FolderName));

    public string Folder => _folder;

    public string FileOf(string id) => Path.Combine(_folder, id + ".json");

    /// <summary>The path of a stage's own song, or null when it plays the synthesised one or its file is gone.</summary>
    public string? SongOf(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        if (string.IsNullOrEmpty(def.Music) || !IsOwnSongName(def.Music))
            return null;
        string path = Path.Combine(_folder, def.Music);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The bytes of an own stage's song by the name the stage gives, or null for any other name or a file too large.</summary>
    public byte[]? ReadSong(string name)
    {
        if (!IsOwnSongName(name))
            return null;
        string path = Path.Combine(_folder, name);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= MaxSongBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Saves a stage that keeps every rule; null on success, else why it was not saved.</summary>
    public string? Save(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        string? refusal = StageCheck.Refusal(def, out _);
        if (refusal != null)
            return refusal;
        try
        {
            AtomicFile.Write(FileOf(def.Id!), System.Text.Encoding.UTF8.GetBytes(StageFile.Write(def)));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("cannot save stage " + def.Id + ": " + e.Message);
            return Tr.Get("editor.stage_unwritable");
        }
    }

    /// <summary>Every stage in the folder that keeps the rules, by file name; the others are logged and left out.</summary>
    public List<LevelDef> Load()
    {
        var stages = new List<LevelDef>();
        if (!Directory.Exists(_folder))
            return stages;
        foreach (string file in Directory.GetFiles(_folder, "*.json").Order(StringComparer.Ordinal).Take(1000))
        {
            string? refusal;
            LevelDef? def = null;
            try
            {
                long size = new FileInfo(file).Length;
                refusal = StageLimits.Refusal(size, null) ?? StageCheck.Refusal(File.ReadAllText(file), out def, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = e.Message;
            }
            if (refusal == null && def != null && Path.GetFileNameWithoutExtension(file) == def.Id)
                stages.Add(def);
            else
                Log.Warn("my stage " + Path.GetFileName(file) + " is left out: " + (refusal ?? "its id is not its file name"));
        }
        return stages;
    }

    /// <summary>
    /// Copies an Ogg Vorbis song the player named into the folder as the stage's song; the file
    /// name to put in the stage, or null with <paramref name="problem"/> saying why not.
    /// </summary>
    public string? ImportSong(string source, string stageId, out string problem)
    {
        problem = "";
        if (!StageCheck.IsPlainId(stageId))
        {
            problem = Tr.Get("editor.plain_id_first");
            return null;
        }
        byte[] data;
        try
        {
            var info = new FileInfo(source.Trim());
            if (!info.Exists)
            {
                problem = Tr.Get("editor.no_such_file");
                return null;
            }
            if (info.Length > MaxSongBytes)
            {
                problem = Tr.Get("editor.song_too_large");
                return null;
            }
            data = File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = Tr.Get("editor.file_unreadable");
            return null;
        }
        try
        {
            OggSong.Decode(stageId, data).Destroy();
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
        // Named by its content too: a new song never takes the name (and a cached decode) of the old one.
        string name = stageId + "-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data))[..8] + ".ogg";
        try
        {
            AtomicFile.Write(Path.Combine(_folder, name), data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("cannot copy the song of " + stageId + ": " + e.Message);
            problem = Tr.Get("editor.song_not_copied");
            return null;
        }
        return name;
    }

    /// <summary>An id no saved stage has yet: the base, then base-2, base-3…</summary>
    public string FreeId(string baseId)
    {
        string id = baseId;
        for (int n = 2; File.Exists(FileOf(id)); n++)
            id = baseId + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return id;
    }

    private static bool IsOwnSongName(string name) =>
        name.EndsWith(".ogg", StringComparison.Ordinal) && StageCheck.IsPlainId(name[..^4]);
}
