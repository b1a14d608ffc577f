using System.Globalization;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Game;

/// <summary>
/// Community stages as the select screen's "Community" tab shows them: the chosen sort and its
/// pages, downloads through the packs' downloader with their progress, likes, reports (kept for the
/// session) and the line of status under the cards. Answers for a sort or a page the player has
/// left are dropped. <see cref="Updated"/> asks for the tab to be drawn anew, <see cref="Changed"/>
/// for the stage list to be read again (a stage was downloaded).
/// </summary>
public sealed class CommunityShelf
{
    public static string Loading => Tr.Get("community.loading");
    public static string NoneYet => Tr.Get("community.none_yet");
    public static string ReportedText => Tr.Get("community.reported");

    private readonly CommunityApi _api;
    private readonly CommunityDownloads _downloads;
    private readonly Func<bool> _tabOpen;
    private readonly Dictionary<string, float> _progress = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly List<CommunityWire.StageJ> _stages = [];
    private string _sort = CommunityWire.Sorts[0];
    private string? _next;
    private string? _error;
    private bool _loaded;
    private int _asked;
    private bool _busy;
    private string _status = "";
    private string? _focus;
    private bool _closed;

    /// <param name="tabOpen">Whether the select screen shows the Community tab now.</param>
    public CommunityShelf(CommunityApi api, CommunityDownloads downloads, Func<bool> tabOpen)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _downloads = downloads ?? throw new ArgumentNullException(nameof(downloads));
        _tabOpen = tabOpen ?? throw new ArgumentNullException(nameof(tabOpen));
    }

    /// <summary>The tab should be drawn anew: a page, a like or a report came, or a download moved on.</summary>
    public event Action? Updated;

    /// <summary>A stage was downloaded: the stage list is out of date.</summary>
    public event Action? Changed;

    /// <summary>A download moved: the stage's community id and the fraction done (below 0 when it ended).</summary>
    public event Action<string, float>? Progressed;

    public CommunityApi Api => _api;

    public bool Online => _api.Online;

    /// <summary>"new", "liked" or "played".</summary>
    public string Sort => _sort;

    public IReadOnlyList<CommunityWire.StageJ> Stages => _stages;

    /// <summary>Whether another page follows the ones shown.</summary>
    public bool HasMore => _next != null;

    /// <summary>True while a page is on its way.</summary>
    public bool Busy => _busy;

    /// <summary>Why there is no list to show (offline, signed out, the server's text), or null.</summary>
    public string? Note => !_api.Online ? CommunityApi.OfflineText
        : _error != null && _stages.Count == 0 ? _error
        : !_loaded ? Loading
        : _stages.Count == 0 ? NoneYet : null;

    public string Status => _status;

    public bool IsReported(string id) => _reported.Contains(id);

    /// <summary>The fraction of a running download (0..1), or -1 when none runs.</summary>
    public float ProgressOf(string id) => _progress.TryGetValue(id, out float f) ? f : -1;

    /// <summary>The catalogue id of a community stage: the id inside its one-stage pack.</summary>
    public static string LevelId(CommunityWire.StageJ stage) => stage?.Pack?.Stages.Count == 1 ? stage.Pack.Stages[0].Id : "";

    /// <summary>Installed: its files are on disk and it passed the packs' checks (it is in the stage list).</summary>
    public static bool IsInstalled(CommunityWire.StageJ stage) =>
        stage?.Pack != null && PackStore.PackOfStage(LevelId(stage)) == stage.Pack.Id;

    /// <summary>The button the tab drawn next puts the focus on, once; null for the first.</summary>
    public string? TakeFocus()
    {
        string? f = _focus;
        _focus = null;
        return f;
    }

    /// <summary>The tab was opened: the first page of the sort comes unless one is here.</summary>
    public void Open()
    {
        if (_loaded || _busy)
            return;
        // The tab is being drawn with what this leaves: an answer that comes at once needs no redraw.
        _quiet = true;
        Load(false);
        _quiet = false;
    }

    private bool _quiet;

    /// <summary>Another sort: its first page replaces what is shown.</summary>
    public void SetSort(string sort)
    {
        if (Array.IndexOf(CommunityWire.Sorts, sort) < 0)
            return;
        _sort = sort;
        Reload();
    }

    /// <summary>The first page of the sort again, say after a publish (which comes first under "new").</summary>
    public void Reload()
    {
        _stages.Clear();
        _next = null;
        _loaded = false;
        _error = null;
        _status = "";
        Load(false);
        // The sort's pill and the note of a page on its way show at once.
        Redraw();
    }

    /// <summary>The next page, after the ones shown; its first stage takes the focus.</summary>
    public void More()
    {
        if (_next == null || _busy)
            return;
        Load(true);
    }

    private void Load(bool more)
    {
        int ask = ++_asked;
        _busy = true;
        if (more)
            _status = Loading;
        int first = _stages.Count;
        _api.List(_sort, more ? _next : null, page =>
        {
            if (_closed || ask != _asked)
                return;
            _busy = false;
            _loaded = true;
            _status = "";
            if (page.Error != null)
            {
                _error = page.Error;
                if (more)
                    _status = page.Error;
            }
            else
            {
                _error = null;
                // A stage already shown (the lists moved between pages) is not shown twice.
                var seen = new HashSet<string>(_stages.Select(static s => s.Id), StringComparer.Ordinal);
                _stages.AddRange(page.Stages.Where(s => seen.Add(s.Id)));
                _next = page.Next;
                if (more && _stages.Count > first)
                    _focus = CardName(first);
            }
            Redraw();
        });
    }

    /// <summary>Fetches a stage's files through the packs' downloader; its card shows the progress.</summary>
    public void Download(string id)
    {
        CommunityWire.StageJ? stage = Find(id);
        if (stage == null || _progress.ContainsKey(id) || PackStore.IsDownloading(stage.Pack.Id))
            return;
        _progress[id] = 0;
        _status = Tr.Get("select.downloading", ("percent", 0));
        _focus = CardNameOf(id);
        Progressed?.Invoke(id, 0);
        PackStore.Download(stage.Pack, f =>
        {
            if (_closed)
                return;
            _progress[id] = f;
            _status = Tr.Get("select.downloading", ("percent", Math.Round(f * 100, MidpointRounding.ToEven)));
            Progressed?.Invoke(id, f);
        }, error =>
        {
            _progress.Remove(id);
            if (_closed)
                return;
            _status = error ?? (_downloads.Keep(stage) ? Tr.Get("community.downloaded", ("stage", stage.Name)) : Tr.Get("community.list_not_saved"));
            _focus = CardNameOf(id);
            Progressed?.Invoke(id, -1);
            if (error == null)
                Changed?.Invoke();
            else
                Redraw();
        });
    }

    /// <summary>Likes a stage, or takes the like back; the counts follow the server's yes.</summary>
    public void Like(string id)
    {
        CommunityWire.StageJ? stage = Find(id);
        if (stage == null)
            return;
        bool like = !stage.Liked;
        string? focus = LikeNameOf(id);
        _api.Like(id, like, error =>
        {
            if (_closed)
                return;
            if (error == null)
            {
                stage.Liked = like;
                stage.Likes = Math.Max(0, stage.Likes + (like ? 1 : -1));
                _status = "";
            }
            else
            {
                _status = error;
            }
            _focus = focus;
            Redraw();
        });
    }

    /// <summary>Reports a stage (the tab asked once to confirm); it stays reported for this session.</summary>
    public void Report(string id)
    {
        if (Find(id) == null || _reported.Contains(id))
            return;
        string? focus = ReportNameOf(id);
        _api.Report(id, error =>
        {
            if (_closed)
                return;
            if (error == null)
                _reported.Add(id);
            _status = error ?? ReportedText;
            _focus = focus;
            Redraw();
        });
    }

    /// <summary>A community stage is played: the server counts it.</summary>
    public void Played(string id) => _api.Played(id);

    /// <summary>The row shown or downloaded for a community id.</summary>
    public CommunityWire.StageJ? Find(string? id) =>
        _stages.Find(s => s.Id == id) ?? _downloads.Find(id);

    /// <summary>The downloaded stages no page lists now, so they stay playable from the tab.</summary>
    public List<CommunityWire.StageJ> DownloadedNotShown()
    {
        var shown = new HashSet<string>(_stages.Select(static s => s.Id), StringComparer.Ordinal);
        return [.. _downloads.All().Where(s => !shown.Contains(s.Id) && IsInstalled(s))];
    }

    /// <summary>The stage after a publish: the "new" sort read again, with its card in focus.</summary>
    public void ShowPublished(string id)
    {
        _sort = CommunityWire.Sorts[0];
        Reload();
        _pendingFocusId = id;
    }

    private string? _pendingFocusId;

    /// <summary>The card of the stage just published, when its page came.</summary>
    private void FocusPublished()
    {
        if (_pendingFocusId == null || !_loaded)
            return;
        int at = _stages.FindIndex(s => s.Id == _pendingFocusId);
        if (at >= 0)
            _focus = CardName(at);
        _pendingFocusId = null;
    }

    private void Redraw()
    {
        FocusPublished();
        if (!_quiet && _tabOpen())
            Updated?.Invoke();
    }

    public static string CardName(int index) => "Community" + (index + 1).ToString(CultureInfo.InvariantCulture);

    private string? CardNameOf(string id) => Position(id) is int i ? CardName(i) : null;

    private string? LikeNameOf(string id) => Position(id) is int i ? "Like" + (i + 1).ToString(CultureInfo.InvariantCulture) : null;

    private string? ReportNameOf(string id) => Position(id) is int i ? "Report" + (i + 1).ToString(CultureInfo.InvariantCulture) : null;

    private int? Position(string id)
    {
        int i = _stages.FindIndex(s => s.Id == id);
        return i >= 0 ? i : null;
    }

    /// <summary>The game is over: answers still on their way change nothing.</summary>
    public void Close() => _closed = true;
}
