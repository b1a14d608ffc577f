using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Editor;

/// <summary>
/// A saved stage as a pack folder a server operator imports as it is: "pack.json", the stage file
/// naming its song, and the song. A pack stage always brings its own recording, so a stage on the
/// synthesised song cannot be exported.
/// </summary>
public static class PackExport
{
    public const string ManifestName = "pack.json";

    /// <summary>Writes the folder; null on success, else why it was not written.</summary>
    public static string? Write(MyStages stages, LevelDef def, string folder, string colour)
    {
        ArgumentNullException.ThrowIfNull(stages);
        ArgumentNullException.ThrowIfNull(def);
        string? refusal = StageCheck.Refusal(def, out _);
        if (refusal != null)
            return refusal;
        string? song = stages.SongOf(def);
        if (song == null)
            return Tr.Get("editor.pack_needs_song");
        try
        {
            Directory.CreateDirectory(folder);
            var manifest = new PackJ { Id = def.Id!, Name = def.Name ?? def.Id!, Color = StageCheck.IsHexColour(colour) ? colour : "#ff5ca8" };
            AtomicFile.Write(Path.Combine(folder, def.Id + ".ogg"), File.ReadAllBytes(song));
            var copy = StageFile.Parse(StageFile.Write(def));
            copy.Music = def.Id + ".ogg";
            AtomicFile.Write(Path.Combine(folder, def.Id + ".json"), System.Text.Encoding.UTF8.GetBytes(StageFile.Write(copy)));
            AtomicFile.Write(Path.Combine(folder, ManifestName), System.Text.Encoding.UTF8.GetBytes(WireJson.Write(manifest)));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("cannot export " + def.Id + " to " + folder + ": " + e.Message);
            return Tr.Get("editor.pack_unwritable");
        }
    }
}
