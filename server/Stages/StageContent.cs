using System.Security.Cryptography;
using System.Text;
using Lumorin.Core;

namespace Lumorin.Server.Stages;

/// <summary>
/// What of a published stage is kept and what makes it the same stage. The id is made from the
/// stage as the game plays it and its song, so the same stage sent twice (by anyone, however its
/// file is spaced) is one stage; what only the author's copy means (its own id, its song's file
/// name on their machine, a label of its difficulty) is dropped, and the server's id and its own
/// difficulty figure are written in.
/// </summary>
public static class StageContent
{
    /// <summary>Community stage ids start so, which no built-in or pack stage of ours does.</summary>
    public const string IdPrefix = "c-";

    /// <summary>The stage's id: the prefix and 20 hexadecimal digits of the digest of its content and its song's.</summary>
    public static string IdOf(LevelDef def, string songDigest)
    {
        string canonical = StageFile.Write(Plain(def));
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(canonical + "\n" + songDigest));
        return IdPrefix + Convert.ToHexStringLower(digest)[..20];
    }

    /// <summary>The stage file the server stores and serves: the content under the server's id and difficulty.</summary>
    public static byte[] StoredFile(LevelDef def, string id, string difficulty)
    {
        LevelDef kept = Plain(def);
        kept.Id = id;
        kept.Difficulty = difficulty;
        return Encoding.UTF8.GetBytes(StageFile.Write(kept));
    }

    /// <summary>The lower-case hexadecimal SHA-256 of the bytes: with an extension, the file's content address.</summary>
    public static string Digest(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static bool IsCommunityId(string? id) => id is not null && id.StartsWith(IdPrefix, StringComparison.Ordinal) && StageCheck.IsPlainId(id);

    private static LevelDef Plain(LevelDef def) => new()
    {
        Name = def.Name,
        Bpm = def.Bpm,
        TilesPerBeat = def.TilesPerBeat,
        OffsetMs = def.OffsetMs,
        JumpBeats = def.JumpBeats,
        JudgeDiv = def.JudgeDiv,
        Key = def.Key,
        Progression = def.Progression,
        Scene = def.Scene,
        Fever = def.Fever,
        Palette = def.Palette,
        Segments = def.Segments,
        Notes = def.Notes,
    };
}
