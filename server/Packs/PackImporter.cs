/*
 * Checks a folder of stages and writes it to the shared files in the form PackStore loads.
 * ImportAsync settles the pack's id and name, then takes the stage files one by one: each is
 * parsed, built as a level and matched with its song before StoreAsync copies the pair. The
 * catalogue entry follows, and the raised version number closes the import. A bad stage throws and
 * ends the run; pairs stored before it stay, and a later run finds them by name.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Files;
using Lumorin.Server.Web;
using Lumorin.Shared;

namespace Lumorin.Server.Packs;

/// <summary>
/// Turns a folder of stage files and their Ogg songs into an installed pack: each file copied under
/// its content address, each stage listed with its level hash, the pack's entry written last so a
/// half-done import is never served.
/// </summary>
public static class PackImporter
{
    /// <summary>Optional "pack.json" in the folder: id, name, nameKo, month, color, order.</summary>
    public const string ManifestName = "pack.json";

    public static async Task<PackJ> ImportAsync(string folder, ISharedFiles files, TextWriter log)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder))
            throw new ArgumentException("no such folder: " + folder);
        string manifestPath = Path.Combine(folder, ManifestName);
        PackJ pack = File.Exists(manifestPath)
            ? JsonSerializer.Deserialize<PackJ>(File.ReadAllText(manifestPath), Json.Options) ?? new PackJ()
            : new PackJ();
        if (pack.Id.Length == 0)
            pack.Id = Path.GetFileName(folder);
        if (pack.Name.Length == 0)
            pack.Name = pack.Id;
        // The id becomes the entry's file name, so it may hold no slash or dot; importing an id
        // again writes to the same entry.
        if (!IsPlainId(pack.Id))
            throw new ArgumentException("pack id must be letters, digits, '-' or '_': " + pack.Id);
        // Whatever the manifest says of these two is dropped; both are rebuilt from the files
        // found.
        pack.Stages = [];
        pack.Bytes = 0;

        // This is also the order of the stages in the pack. It is ordinal, so stage10.json comes
        // before stage2.json.
        foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == ManifestName)
                continue;
            string text = File.ReadAllText(file);
            LevelDef def = StageFile.Parse(text);
            _ = new Level(def); // refuses a stage the game could not load
            if (string.IsNullOrEmpty(def.Id))
                throw new FormatException(Path.GetFileName(file) + ": stage has no id");
            if (string.IsNullOrEmpty(def.Music))
                throw new FormatException(def.Id + ": stage names no song");
            // Only the song's file name counts: "audio/a.ogg" is looked up as a.ogg beside the
            // stage file.
            string song = Path.Combine(folder, Path.GetFileName(def.Music));
            if (!File.Exists(song) || !IsOgg(song))
                throw new FormatException(def.Id + ": song " + def.Music + " is missing or not Ogg");
            (string levelName, long levelBytes) = await StoreAsync(file, ".json", files);
            (string musicName, long musicBytes) = await StoreAsync(song, ".ogg", files);
            // PackStore parses the stored stage again and leaves it out of its stages unless the
            // id and this hash text both match.
            pack.Stages.Add(new PackJ.StageJ
            {
                Id = def.Id,
                Name = def.Name ?? def.Id,
                NameKo = def.NameKo ?? "",
                Difficulty = def.Difficulty ?? "",
                Hash = Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture),
                Level = levelName,
                Music = musicName,
                Bpm = def.Bpm,
                LevelBytes = levelBytes,
                MusicBytes = musicBytes,
            });
            pack.Bytes += levelBytes + musicBytes;
            log.WriteLine("  " + def.Id + ": " + levelName + ", " + musicName);
        }
        if (pack.Stages.Count == 0)
            throw new ArgumentException("the folder holds no stage files");

        await files.WriteAsync(PackStore.Folder + "/" + pack.Id + ".json", JsonSerializer.SerializeToUtf8Bytes(pack, Json.Indented));
        // The version goes last: a process that sees it change finds every file of the pack in place.
        int version = await PackStore.VersionAsync(files) + 1;
        // VersionAsync gives 0 when the file is missing or holds no plain number, so a first
        // import writes 1.
        await files.WriteAsync(PackStore.VersionFile, System.Text.Encoding.UTF8.GetBytes(version.ToString(CultureInfo.InvariantCulture)));
        return pack;
    }

    private static async Task<(string Name, long Bytes)> StoreAsync(string source, string ext, ISharedFiles files)
    {
        byte[] data = await File.ReadAllBytesAsync(source);
        // Equal bytes give equal names: 64 hex digits and the extension, so 69 characters for a
        // stage.
        string name = Convert.ToHexStringLower(SHA256.HashData(data)) + ext;
        string path = PackStore.FilesFolder + "/" + name;
        // A file already under this name stands for the same bytes, so it is not written again.
        if (await files.ReadAsync(path) is null)
            await files.WriteAsync(path, data);
        return (name, data.LongLength);
    }

    /// <summary>
    /// Looks only at the first four bytes; a shorter file fills fewer and is refused.
    /// </summary>
    private static bool IsOgg(string path)
    {
        Span<byte> head = stackalloc byte[4];
        using FileStream f = File.OpenRead(path);
        return f.Read(head) == 4 && head.SequenceEqual("OggS"u8);
    }

    private static bool IsPlainId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
