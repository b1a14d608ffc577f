/*
 * Lays out the overlay once and then draws it from a little state: the list, whether it has
 * loaded, whether a request is running and which friend is armed for removal. Refresh writes that
 * state to the labels and buttons and rebuilds the rows, so code that changes it has to lead to a
 * Refresh. Add and Remove share one busy flag, send their request to FriendsApi and, on success,
 * load the list again instead of editing it here. Closing tells the owner whether a friend was
 * added or removed.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Engine;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Ui;

/// <summary>
/// The friends overlay: the player's own code to share or copy, a field to add a friend's code,
/// and the friend list with a two-step remove. Every answer is dropped when the screen is gone.
/// </summary>
public sealed class FriendsScreen : GameScreen
{
    public const float LX = 100, RX = 980, RW = 840, RowH = 92;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector2 TopLeft = new(0, 1), MidLeft = new(0, 0.5f), MidRight = new(1, 0.5f);
    private static readonly Vector4 White = new(1, 1, 1, 1);

    private readonly Action<bool>? _onClose;
    private readonly RectTransform _safe;
    private readonly RectTransform _content;
    private readonly Label _code, _count, _status;
    private readonly InputField _input;
    private readonly Button _share, _copy, _add, _close;
    private readonly KeyboardFocus _focus = new();
    /// <summary>
    /// Replaced whole when an answer arrives. Before that it holds just the cached code, and
    /// _loaded tells the two states apart.
    /// </summary>
    private FriendsApi.List _list;
    private bool _loaded;
    /// <summary>
    /// Uid of the friend whose Remove was pressed once and awaits the second press; empty when
    /// there is none.
    /// </summary>
    private string _armed = "";
    /// <summary>
    /// _busy covers an add or a remove in flight, but not a plain Load. _changed is never reset, as
    /// it is the answer passed to _onClose.
    /// </summary>
    private bool _busy, _changed;

    public FriendsScreen(UiNode parent, string? inviteCode, Action<bool>? onClose)
    {
        _onClose = onClose;
        (Root, _safe, _close) = OverlayFrame.Build(parent, "FriendsScreen", Tr.Get("friends.friends"), Tr.Get("friends.back"), Close);
        UiNode s = _safe.Node;

        Text(s, "CodeLabel", Tr.Get("friends.code_label"), 36, Ui.Cream, new Vector2(LX, -190), new Vector2(700, 60), TextAlign.MiddleLeft);
        var card = UiKit.Image("CodeCard", s, Ui.Cream, UiKit.Round());
        UiKit.Place(card.Rect, TopLeft, new Vector2(100, -256), new Vector2(600, 140));
        _code = UiKit.Label("Code", card.Node, "", 84, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(_code.Rect);
        _share = UiKit.Button("Share", s, Tr.Get("friends.share_invite"), 36, Share, UiKit.Pill(), Ui.Coral, Ui.Ink, 16);
        UiKit.Place(_share.Rect, TopLeft, new Vector2(100, -430), new Vector2(340, 100));
        _copy = UiKit.Button("Copy", s, Tr.Get("friends.copy_code"), 32, Copy, UiKit.Pill(), Ui.Glass, Ui.Cream, 16);
        UiKit.Place(_copy.Rect, TopLeft, new Vector2(460, -436), new Vector2(240, 88));
        var help = Text(s, "Help", Tr.Get("friends.help"),
            26, UiKit.WithAlpha(Ui.Cream, 0.65f), new Vector2(100, -560), new Vector2(760, 90), TextAlign.UpperLeft, FontStyle.Normal);
        help.Wrap = true;
        Text(s, "SeenAs", Tr.Get("friends.seen_as", ("name", PlayerProfile.Nickname)), 26, UiKit.WithAlpha(Ui.Cream, 0.65f),
            new Vector2(100, -640), new Vector2(760, 40), TextAlign.UpperLeft, FontStyle.Normal).RichText = false;

        Text(s, "AddLabel", Tr.Get("friends.add_label"), 36, Ui.Cream, new Vector2(LX, -700), new Vector2(700, 60), TextAlign.MiddleLeft);
        _input = BuildInput(s);
        _add = UiKit.Button("Add", s, Tr.Get("friends.add"), 38, () => Add(_input.Text), UiKit.Pill(), Ui.Teal, Ui.Ink, 16);
        UiKit.Place(_add.Rect, TopLeft, new Vector2(540, -772), new Vector2(180, 88));

        _count = Text(s, "Count", Tr.Get("friends.your_friends"), 36, Ui.Cream, new Vector2(RX, -190), new Vector2(RW, 60), TextAlign.MiddleLeft);
        _content = BuildList(s);
        _status = Text(s, "Status", "", 32, Ui.Yellow, new Vector2(100, 40), new Vector2(1700, 70), TextAlign.MiddleLeft, FontStyle.Bold, Vector2.Zero);
        // The status can carry nicknames and server errors, which are shown literally and not read
        // as markup.
        _status.RichText = false;

        _focus.Add(_add);
        _focus.Add(_share);
        _focus.Add(_copy);
        _focus.Add(_close);

        // Needed before the first Refresh, which reads _list. The cached code lets the player see
        // and share it before the server has answered.
        _list = new FriendsApi.List { Code = FriendsApi.CachedCode };
        Refresh();
        if (SignedIn)
        {
            string? code = string.IsNullOrEmpty(inviteCode) ? null : inviteCode;
            // The invite is added after the load, so that Add can compare it with the player's own
            // code from the fresh list. It also goes into the field, where it stays for another
            // try if adding fails.
            Load(code == null ? null : () =>
            {
                _input.Text = code;
                Add(code);
            });
        }
        else
        {
            SetStatus(Tr.Get("friends.offline"));
            Refresh();
        }
    }

    public bool IsOpen => !Root.IsDestroyed;
    public InputField Input => _input;
    public string Status => _status.Text;
    public string Armed => _armed;
    public bool Busy => _busy;
    public bool Changed => _changed;
    public bool Loaded => _loaded;
    public FriendsApi.List List => _list;
    public RectTransform Content => _content;

    private static bool SignedIn => Backend.Auth != null;

    /// <summary>A friend code field keeps letters and digits only, in capitals.</summary>
    public static char CodeChar(string text, int at, char c) => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';

    public void Refresh()
    {
        // A destroyed screen has no nodes to write to, so a late call does nothing.
        if (!IsOpen)
            return;
        string code = _list.Code ?? "";
        bool full = code.Length == FriendsApi.CodeLength;
        // A code of full length is shown with a gap after its third character. Otherwise "…"
        // stands for one that may still come, and "–" for a player who isn't signed in.
        _code.Text = full ? code[..3] + " " + code[3..] : SignedIn ? "…" : "–";
        _share.Interactable = full;
        _copy.Interactable = full;
        _add.Interactable = SignedIn && !_busy;
        // A Max of zero or less is shown as 100.
        _count.Text = _loaded
            ? Tr.Get("friends.count", ("count", _list.Friends.Count), ("max", _list.Max <= 0 ? 100 : _list.Max))
            : Tr.Get("friends.your_friends");

        // Goes over a copy, because destroying a child may change the list being walked.
        foreach (UiNode child in _content.Node.Children.ToArray())
            child.Destroy();
        // A list that hasn't loaded is treated as empty, so the same note is shown in both cases.
        List<FriendWire.FriendJ> friends = _loaded ? _list.Friends : [];
        if (friends.Count == 0)
        {
            var empty = Text(_content.Node, "Empty", Tr.Get("friends.empty"), 30,
                UiKit.WithAlpha(Ui.Cream, 0.7f), new Vector2(30, -30), new Vector2(780, 120), TextAlign.UpperLeft, FontStyle.Normal);
            empty.Wrap = true;
            _content.SizeDelta = new Vector2(0, 160);
            return;
        }
        // y runs downwards from -12, by RowH + 6 = 98 a row. Two rows sit at -12 and -110 and
        // leave y at -208, so the content is 12 + 208 = 220 high, with 12 to spare at both ends.
        float y = -12;
        foreach (FriendWire.FriendJ f in friends)
        {
            Row(f, y);
            y -= RowH + 6;
        }
        _content.SizeDelta = new Vector2(0, 12 - y);
    }

    /// <summary>Shows <paramref name="list"/> as if the server had sent it (tours, without a server).</summary>
    public void Show(FriendsApi.List list)
    {
        _list = list ?? throw new ArgumentNullException(nameof(list));
        _loaded = true;
        Refresh();
    }

    public void Load(Action? then = null)
    {
        FriendsApi.Get(list =>
        {
            if (!IsOpen)
                return;
            // On an error the old list stays on show and _loaded keeps its value, so a failed
            // reload doesn't empty the screen.
            if (list.Error != null)
            {
                SetStatus(Tr.Get("friends.cant_load", ("error", list.Error ?? "")));
            }
            else
            {
                _list = list;
                _loaded = true;
            }
            Refresh();
            // Runs after a failed load as well, so an invite is still tried.
            then?.Invoke();
        });
    }

    public void Row(FriendWire.FriendJ friend, float y)
    {
        var row = UiKit.Image("Friend", _content.Node, Ui.Glass, UiKit.Round());
        // 816 is the list's width of 840 less 12 on each side.
        UiKit.Place(row.Rect, TopLeft, new Vector2(12, y), new Vector2(816, RowH));
        UiNode r = row.Node;
        RankingScreen.Avatar(r, friend.Avatar, 14, 0, 72, photoUrl: friend.PhotoUrl);
        RankingScreen.Flag(r, friend.Country, 100, 0, 0.8f);
        var name = Text(r, "Name", friend.Nickname, 34, Ui.Cream, new Vector2(170, 0), new Vector2(400, RowH), TextAlign.MiddleLeft, FontStyle.Bold, MidLeft);
        name.RichText = false;
        // Bold glyphs average a little over half the font size across.
        float cx = 170 + Math.Min(friend.Nickname.Length * 34 * 0.56f, 400) + 16;
        // At most three crowns are drawn, 40 apart. A name of ten letters is taken as 10 × 34 ×
        // 0.56 = 190.4 wide, which puts the first at 376.4; the cap of 400, the label's own width,
        // keeps it from starting beyond 586.
        for (int c = 0; c < Math.Min(3, friend.Crowns); c++)
            RankingScreen.Crown(r, cx + 40 * c, 0, MidLeft, 32);
        // An empty Uid must not match, since an empty _armed means that no friend is armed.
        bool armed = friend.Uid.Length > 0 && friend.Uid == _armed;
        var remove = UiKit.Button("Remove", r, armed ? Tr.Get("friends.remove_confirm") : Tr.Get("friends.remove"), 26, () => Remove(friend), UiKit.Pill(),
            armed ? Ui.Danger : UiKit.WithAlpha(Ui.Cream, 0.12f), armed ? White : UiKit.WithAlpha(Ui.Cream, 0.8f), 8);
        UiKit.Place(remove.Rect, MidRight, new Vector2(-16, 3), new Vector2(160, 58));
        remove.Interactable = !_busy;
    }

    public void Share()
    {
        string code = _list.Code ?? "";
        // The message appears only when Share returns true; without a code it isn't called at all.
        if (code.Length > 0 && Invites.Share(code))
            SetStatus(Invites.CopiedText);
    }

    public void Copy()
    {
        string code = _list.Code ?? "";
        if (code.Length == 0)
            return;
        // Copies the code as stored, without the gap shown on the card.
        Device.Clipboard = code;
        SetStatus(Tr.Get("friends.copied", ("code", code)));
    }

    public void Add(string typed)
    {
        if (_busy || !IsOpen)
            return;
        // Null means the text can't be made into a code. The normalised form is what is compared
        // with the player's own code and sent.
        string? code = FriendsApi.Normalize(typed);
        if (code == null)
        {
            SetStatus(Tr.Get("friends.code_rules"));
            return;
        }
        if (code == _list.Code)
        {
            SetStatus(Tr.Get("friends.own_code"));
            return;
        }
        // Set before the request, and followed by a Refresh that disables Add and the Remove
        // buttons until the answer is in.
        _busy = true;
        SetStatus(Tr.Get("friends.adding"));
        Refresh();
        FriendsApi.Add(code, r =>
        {
            if (!IsOpen)
                return;
            // Cleared for success and failure alike, or no further add or remove would be
            // possible. On failure the typed code is left in place to be corrected.
            _busy = false;
            if (r.Error != null)
            {
                SetStatus(r.Error + ".");
                Refresh();
                return;
            }
            _changed = true;
            _input.Text = "";
            // An answer without a friend or with an empty nickname gets a general wording.
            string name = r.Friend is { Nickname.Length: > 0 } f ? f.Nickname : Tr.Get("friends.your_friend");
            SetStatus(Tr.Get(r.Already ? "friends.already" : "friends.added", ("name", name)));
            // Its Refresh is what enables the buttons again, so they stay disabled until the
            // reload has answered too.
            Load();
        });
    }

    public void Remove(FriendWire.FriendJ friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        if (_busy || !IsOpen)
            return;
        // The first press only arms this friend and redraws the row as a question. Pressing Remove
        // on another friend moves the arming there, so one friend at most is armed.
        if (_armed != friend.Uid)
        {
            _armed = friend.Uid;
            Refresh();
            return;
        }
        // Disarmed before the request, so after a failure removal takes two presses again.
        _armed = "";
        _busy = true;
        Refresh();
        FriendsApi.Remove(friend.Uid, error =>
        {
            if (!IsOpen)
                return;
            _busy = false;
            if (error != null)
            {
                SetStatus(Tr.Get("friends.cant_remove", ("error", error)));
                Refresh();
                return;
            }
            _changed = true;
            SetStatus(Tr.Get("friends.removed", ("name", friend.Nickname)));
            // As after an add, the reload fetches the list without the friend and its Refresh
            // enables the buttons.
            Load();
        });
    }

    /// <summary>The back key closes the friends; typing in the code field keeps its keys.</summary>
    public override bool Back()
    {
        Close();
        return true;
    }

    public override void Tick(float dt)
    {
        // While the code field has the focus, keys belong to the typing and must not move the
        // button focus.
        if (!_input.IsFocused)
            _focus.Tick();
    }

    public override void Close()
    {
        // A second call does nothing, so _onClose is invoked once, after the base class has closed
        // the screen.
        if (!IsOpen)
            return;
        base.Close();
        _onClose?.Invoke(_changed);
    }

    private void SetStatus(string text) => _status.Text = text;

    private InputField BuildInput(UiNode s)
    {
        InputField field = UiKit.TextField("Input", s, Tr.Get("friends.code_hint"), 48, 44, 7, 0, align: TextAlign.MiddleCenter);
        UiKit.Place(field.Node.Rect, TopLeft, new Vector2(100, -766), new Vector2(420, 100));
        field.TextLabel!.RichText = false;
        field.Caret!.Node.Active = false;
        // Filters each character as it is typed; Add still normalises the whole text, as an invite
        // code doesn't come from the keyboard.
        field.Validator = CodeChar;
        return field;
    }

    private static RectTransform BuildList(UiNode s) => Ui.ScrollColumn(s, "List", RX, RW, 120, 256);

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 pos, Vector2 sz,
        TextAlign align, FontStyle style = FontStyle.Bold, Vector2? anchor = null)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, style);
        UiKit.Place(l.Rect, anchor ?? TopLeft, pos, sz);
        return l;
    }

}
