using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Net;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The server's stage packs: the catalogue (cached on disk), downloads into a content-addressed
/// folder with every file checked against its digest, the installed stages (each checked against
/// the catalogue's level hash) and removal. A pack is installed exactly when all its files are on
/// disk; nothing else records it.
/// </summary>
public static class PackStore
{
    public static string Damaged => Tr.Get("online.pack_damaged");
    public static string NotConnected => Tr.Get("online.not_connected");
    public const float CatalogTimeout = 15f;
    public const float FileTimeout = 120f;

    private static CatalogJ? _catalog;
    private static string _catalogFolder = "";
    private static readonly Dictionary<string, string> _musicPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _packOfStage = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _downloading = new(StringComparer.Ordinal);

    public static bool Online => Backend.Config != null;

    public static string Root => AppData.SubFolder("packs");

    public static string FilesDir => Path.Combine(Root, "files");

    public static string CatalogFile => Path.Combine(Root, "catalog.json");

    /// <summary>Where a catalogue file lives; only ever called with a name that <see cref="IsPlainName"/> accepts.</summary>
    public static string FilePath(string name) => Path.Combine(FilesDir, name);

    /// <summary>The catalogue: the cached one until a refresh brings another; never null. Another data folder reads its own.</summary>
    public static CatalogJ Catalog
    {
        get
        {
            string folder = AppData.Folder;
            if (_catalog == null || _catalogFolder != folder)
            {
                _catalog = ReadCached();
                _catalogFolder = folder;
            }
            return _catalog;
        }
    }

    public static PackJ? Pack(string? id) =>
        string.IsNullOrEmpty(id) ? null : Catalog.Packs.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));

    /// <summary>The packs in tab order: by order, then by id.</summary>
    public static List<PackJ> Sorted()
    {
        var packs = new List<PackJ>(Catalog.Packs);
        packs.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Id, b.Id));
        return packs;
    }

    public static bool IsInstalled(PackJ? pack)
    {
        if (pack == null || pack.Stages.Count == 0)
            return false;
        foreach (PackJ.StageJ s in pack.Stages)
        {
            if (!Present(s.Level) || (HasSong(s) && !Present(s.Music)))
                return false;
        }
        return true;
    }

    /// <summary>A stage without a song file (a community stage published without one) plays its synthesised song.</summary>
    public static bool HasSong(PackJ.StageJ stage) => !string.IsNullOrEmpty(stage?.Music) || stage?.MusicBytes > 0;

    public static bool IsDownloading(string packId) => _downloading.Contains(packId);

    public static string? PackOfStage(string? stageId) => stageId != null && _packOfStage.TryGetValue(stageId, out string? p) ? p : null;

    public static string? MusicFile(string? stageId) => stageId != null && _musicPath.TryGetValue(stageId, out string? p) ? p : null;

    /// <summary>A name the catalogue may use for a file: no folder part, so it can only ever land in the files folder.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>True when <paramref name="name"/> is the content address of <paramref name="data"/>: its SHA-256 in lower-case hex, ".", an extension.</summary>
    public static bool Matches(string? name, ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return IsAddressOf(name, digest);
    }

    /// <summary><see cref="Matches"/> for a file, read as a stream.</summary>
    public static bool MatchesFile(string? name, string path)
    {
        Span<byte> digest = stackalloc byte[32];
        using (FileStream f = File.OpenRead(path))
            SHA256.HashData(f, digest);
        return IsAddressOf(name, digest);
    }

    private static bool IsAddressOf(string? name, ReadOnlySpan<byte> digest)
    {
        if (name == null || name.Length <= 64 || name[64] != '.' || !IsPlainName(name))
            return false;
        Span<char> hex = stackalloc char[64];
        for (int i = 0; i < 32; i++)
        {
            hex[2 * i] = HexDigit(digest[i] >> 4);
            hex[2 * i + 1] = HexDigit(digest[i] & 15);
        }
        return name.AsSpan(0, 64).SequenceEqual(hex);
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    private static bool Present(string name) => IsPlainName(name) && File.Exists(FilePath(name));

    private static CatalogJ ReadCached()
    {
        string path = Path.Combine(AppData.Folder, "packs", "catalog.json");
        if (!File.Exists(path))
            return new CatalogJ();
        try
        {
            return Parse(File.ReadAllText(path)) ?? throw new FormatException("not a catalog");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn("cached pack catalog unreadable: " + e.Message);
            return new CatalogJ();
        }
    }

    /// <summary>The catalogue in a text, with every list present; null when it is not one.</summary>
    public static CatalogJ? Parse(string? text)
    {
        CatalogJ? c = WireJson.Read<CatalogJ>(text);
        if (c == null)
            return null;
        c.Packs = [.. (c.Packs ?? []).Where(static p => p != null)];
        foreach (PackJ p in c.Packs)
        {
            p.Id ??= "";
            p.Name ??= "";
            p.Color ??= "";
            p.Stages = [.. (p.Stages ?? []).Where(static s => s != null)];
            foreach (PackJ.StageJ s in p.Stages)
            {
                s.Id ??= "";
                s.Name ??= "";
                s.Difficulty ??= "";
                s.Hash ??= "";
                s.Level ??= "";
                s.Music ??= "";
            }
        }
        return c;
    }

    /// <summary>Fetches the catalogue; true when a new one was taken (and cached).</summary>
    public static void Refresh(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Online)
        {
            done(false);
            return;
        }
        ServerCall.Send("GET", "/catalog", null, null, CatalogTimeout, false, AnswerLimits.Catalogue, (r, error) =>
        {
            if (error != null || r == null)
            {
                Log.Warn(string.Format(CultureInfo.InvariantCulture, "pack catalog not loaded ({0})", r?.Status ?? 0));
                done(false);
                return;
            }
            CatalogJ? fresh = Parse(r.Text);
            if (fresh == null)
            {
                Log.Warn("bad pack catalog: the answer is not a catalog");
                done(false);
                return;
            }
            try
            {
                Engine.Storage.AtomicFile.Write(CatalogFile, r.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("bad pack catalog: " + e.Message);
                done(false);
                return;
            }
            _catalog = fresh;
            _catalogFolder = AppData.Folder;
            done(true);
        });
    }

    /// <summary>
    /// Downloads the files of <paramref name="pack"/> that are not on disk yet. <paramref name="progress"/> gets
    /// the fraction of bytes done, <paramref name="done"/> null on success or the text to show. A second call for
    /// a pack already downloading does nothing.
    /// </summary>
    public static void Download(PackJ pack, Action<float>? progress, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(pack);
        ArgumentNullException.ThrowIfNull(done);
        BackendConfig? cfg = Backend.Config;
        FirebaseAuthRest? auth = Backend.Auth;
        if (cfg == null || auth == null)
        {
            done(NotConnected);
            return;
        }
        if (!_downloading.Add(pack.Id))
            return;
        auth.Token(token => BackendRunner.It.Start(Fetch(cfg.ApiUrl, token, pack, progress, error =>
        {
            _downloading.Remove(pack.Id);
            done(error);
        })));
    }

    private static IEnumerator Fetch(string apiUrl, string? token, PackJ pack, Action<float>? progress, Action<string?> finish)
    {
        var files = new List<(string Name, long Weight, long Cap)>();
        foreach (PackJ.StageJ s in pack.Stages)
        {
            files.Add((s.Level, Math.Max(1, s.LevelBytes), AnswerLimits.PackFile(s.LevelBytes, isStage: true)));
            if (HasSong(s))
                files.Add((s.Music, Math.Max(1, s.MusicBytes), AnswerLimits.PackFile(s.MusicBytes, isStage: false)));
        }
        long total = Math.Max(1, files.Sum(static f => f.Weight));
        long doneBytes = 0;
        string? message = null;
        try
        {
            Directory.CreateDirectory(FilesDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("couldn't make the pack folder: " + e.Message);
            message = Tr.Get("online.pack_not_saved");
        }
        for (int i = 0; i < files.Count && message == null; i++)
        {
            (string name, long weight, long cap) = files[i];
            // A name with a folder part is never asked for, let alone written.
            if (!IsPlainName(name))
            {
                message = Damaged;
                break;
            }
            string target = FilePath(name);
            if (File.Exists(target))
            {
                doneBytes += weight;
                progress?.Invoke(doneBytes / (float)total);
                continue;
            }
            // Streamed beside the target and renamed once checked, so a file under its real name is always whole.
            string part = target + ".part";
            var req = new HttpRequest("GET", apiUrl + "/files/" + Uri.EscapeDataString(name))
            {
                Timeout = FileTimeout,
                MaxBytes = cap,
                SaveTo = part,
            };
            if (token != null)
                req.Header("Authorization", "Bearer " + token);
            req.Send();
            while (!req.IsDone)
            {
                progress?.Invoke((doneBytes + (long)(req.DownloadProgress * weight)) / (float)total);
                yield return null;
            }
            if (req.TooLarge)
                message = Damaged;
            else if (!req.Succeeded)
                message = req.Status > 0 ? Tr.Get("online.download_failed", ("status", req.Status)) : Tr.Get("online.no_connection");
            else
                message = Keep(name, part, target);
            if (message != null)
                break;
            doneBytes += weight;
            progress?.Invoke(doneBytes / (float)total);
        }
        finish(message);
    }

    /// <summary>Renames a downloaded part to its name when its digest matches; otherwise it is removed.</summary>
    private static string? Keep(string name, string part, string target)
    {
        try
        {
            if (!MatchesFile(name, part))
            {
                File.Delete(part);
                return Damaged;
            }
            if (File.Exists(target))
                File.Delete(part);
            else
                File.Move(part, target);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("couldn't save a pack file: " + e.Message);
            try
            {
                File.Delete(part);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next download writes it again.
            }
            return Tr.Get("online.pack_not_saved");
        }
    }

    /// <summary>
    /// The stages of every installed pack, in pack order, each compiled and checked against the catalogue's
    /// level hash; ids of built-in stages, or taken by an earlier pack, are passed over.
    /// </summary>
    public static List<LevelDef> InstalledStages(ISet<string> builtInIds) => InstalledStages(builtInIds, []);

    /// <summary>
    /// As <see cref="InstalledStages(ISet{string})"/>, then the stages of <paramref name="more"/> (the community
    /// stages downloaded, each a pack of one), in their order, under the same checks.
    /// </summary>
    public static List<LevelDef> InstalledStages(ISet<string> builtInIds, IEnumerable<PackJ> more)
    {
        ArgumentNullException.ThrowIfNull(builtInIds);
        ArgumentNullException.ThrowIfNull(more);
        _musicPath.Clear();
        _packOfStage.Clear();
        var result = new List<LevelDef>();
        foreach (PackJ pack in Sorted().Concat(more))
        {
            if (!IsInstalled(pack))
                continue;
            foreach (PackJ.StageJ s in pack.Stages)
            {
                if (builtInIds.Contains(s.Id) || _packOfStage.ContainsKey(s.Id))
                    continue;
                LevelDef def;
                try
                {
                    // A stage past the size limit is refused before it is read whole or compiled.
                    long size = new FileInfo(FilePath(s.Level)).Length;
                    string? tooLarge = StageLimits.Refusal(size, null);
                    def = tooLarge == null ? StageFile.Parse(File.ReadAllText(FilePath(s.Level))) : throw new FormatException(tooLarge);
                    tooLarge = StageLimits.Refusal(size, def);
                    if (tooLarge != null)
                        throw new FormatException(tooLarge);
                    // A stage the game could not build never reaches the list.
                    _ = new Level(def);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
                {
                    Log.Warn("pack " + pack.Id + ": bad level " + s.Id + ": " + e.Message);
                    continue;
                }
                if (def.Id != s.Id || Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture) != s.Hash)
                {
                    Log.Warn("pack " + pack.Id + ": " + s.Id + " doesn't match the catalog");
                    continue;
                }
                def.Music = "";
                result.Add(def);
                if (HasSong(s))
                    _musicPath[s.Id] = FilePath(s.Music);
                _packOfStage[s.Id] = pack.Id;
            }
        }
        return result;
    }

    /// <summary>
    /// Deletes the pack's files; its catalogue entry stays, so it can be downloaded again. Files are
    /// named by their content, so two packs can list the same song or stage file: one that another
    /// installed pack still lists stays on disk.
    /// </summary>
    public static void Remove(PackJ pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (PackJ other in Catalog.Packs)
        {
            if (ReferenceEquals(other, pack) || other.Id == pack.Id || !IsInstalled(other))
                continue;
            foreach (PackJ.StageJ s in other.Stages)
            {
                kept.Add(s.Level);
                kept.Add(s.Music);
            }
        }
        foreach (PackJ.StageJ s in pack.Stages)
        {
            try
            {
                foreach (string name in new[] { s.Level, s.Music })
                {
                    if (!kept.Contains(name) && Present(name))
                        File.Delete(FilePath(name));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("couldn't delete pack file: " + e.Message);
            }
        }
    }

    /// <summary>Forgets the catalogue, the installed stages and the downloads in flight (a new data folder).</summary>
    public static void Reset()
    {
        _catalog = null;
        _musicPath.Clear();
        _packOfStage.Clear();
        _downloading.Clear();
    }
}
