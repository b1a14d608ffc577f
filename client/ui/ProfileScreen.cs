/*
 * Builds the player's profile page and keeps it in step with the stored profile and the server.
 * The constructor fills the page from local values first, then asks the server when online and
 * repaints with its answer. Most actions share one path: refuse while _busy, call Busy(true), send
 * a request through ProfileApi, and in the callback store the answer in _state before Busy(false)
 * repaints through Refresh. Offline, the name, character and country are only written to
 * PlayerProfile, while the photo controls are hidden or disabled. The country list is a separate
 * overlay that has to be closed along with the page.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// The player as others see them: nickname, the character shown without a photo, the photo
/// (pick, upload for review, remove) with its review state, and whether the photo may appear in
/// champion videos. Works offline for the local parts; every answer checks the screen still exists.
/// </summary>
public sealed class ProfileScreen : GameScreen
{
    /// <summary>
    /// Looked up at each read instead of held in a static field, so the text is whatever Tr gives
    /// at that moment.
    /// </summary>
    public static string SavedText => Tr.Get("profile.saved");
    public static string PhotosOffline => Tr.Get("profile.photos_offline");
    public static string ShortName => Tr.Get("profile.short_name");
    public static string NameRules => Tr.Get("profile.name_rules");

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so positions from TopLeft go down
    /// with negative y: (640, -190) is 640 right and 190 below the corner.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), Centre = new(0.5f, 0.5f);
    private static readonly Vector4 LockedTint = new(0.2f, 0.15f, 0.25f, 0.9f);

    private readonly StageCatalog? _catalog;
    private readonly Action? _onClose;
    private readonly UiNode _safe;
    private readonly RectTransform _avatarSlot, _chars;
    private readonly Label _photoState, _status, _videoText, _rules;
    private readonly InputField _name;
    private readonly Button _pick, _remove, _videoOn, _videoOff, _save, _close, _country;
    /// <summary>
    /// Both maps are keyed by character id and filled together in BuildCharacters; Highlight
    /// recolours and scales the rings.
    /// </summary>
    private readonly Dictionary<string, Image> _charRings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _charButtons = new(StringComparer.Ordinal);
    private readonly KeyboardFocus _focus = new();
    private CountryPicker? _countries;
    private UiNode? _pathRow;
    private InputField? _path;
    /// <summary>
    /// The last known profile: local values at first, then replaced whole by each successful
    /// answer. A failed request leaves it as it was.
    /// </summary>
    private ProfileApi.State _state;
    /// <summary>
    /// The character marked in the row and sent with each save. PickCharacter sets it before the
    /// server answers, so it can run ahead of PlayerProfile.AvatarCharacter.
    /// </summary>
    private string _avatar;
    /// <summary>
    /// Allows one request at a time. Change it through Busy, which also repaints the buttons that
    /// depend on it.
    /// </summary>
    private bool _busy;

    public ProfileScreen(UiNode parent, StageCatalog? catalog, Action? onClose)
    {
        _catalog = catalog;
        _onClose = onClose;
        (Root, RectTransform safe, _close) = OverlayFrame.Build(parent, "ProfileScreen", Tr.Get("profile.profile"), Tr.Get("profile.back"), Close);
        _safe = safe.Node;
        UiNode s = _safe;

        // Seeded from stored values so the page can be drawn at once, and stays usable when no
        // answer comes.
        _state = new ProfileApi.State
        {
            Nickname = PlayerProfile.Nickname,
            Avatar = PlayerProfile.AvatarCharacter,
            PhotoUrl = Prefs.GetString(ProfileApi.PhotoUrlKey),
            PhotoPending = Prefs.GetInt(ProfileApi.PhotoPendingKey) == 1,
        };
        _avatar = PlayerProfile.AvatarCharacter;

        // Only an empty frame here; DrawAvatar fills it and empties it again at each repaint.
        _avatarSlot = UiKit.Place(UiKit.Rect("AvatarSlot", s), TopLeft, new Vector2(150, -190), new Vector2(320, 320));
        _photoState = Text(s, "PhotoState", "", 28, Ui.Cream, new Vector2(90, -528), new Vector2(440, 110), TextAlign.UpperCenter);
        _photoState.Wrap = true;
        _pick = UiKit.Button("Pick", s, Tr.Get("profile.choose_photo"), 36, Pick, UiKit.Pill(), Ui.Yellow, Ui.Ink, 16);
        UiKit.Place(_pick.Rect, TopLeft, new Vector2(130, -650), new Vector2(360, 100));
        _remove = UiKit.Button("Remove", s, Tr.Get("profile.remove_photo"), 30, Remove, UiKit.Pill(), Ui.Glass, Ui.Cream, 16);
        UiKit.Place(_remove.Rect, TopLeft, new Vector2(150, -775), new Vector2(320, 84));

        Text(s, "NameLabel", Tr.Get("profile.nickname"), 38, Ui.Cream, new Vector2(640, -190), new Vector2(600, 60));
        _name = Field(s, "Name", new Vector2(640, -260), new Vector2(620, 96), Tr.Get("profile.name_hint"), 16);
        _name.Text = PlayerProfile.Nickname;
        _save = UiKit.Button("Save", s, Tr.Get("profile.save"), 36, Save, UiKit.Pill(), Ui.Teal, Ui.Ink, 16);
        UiKit.Place(_save.Rect, TopLeft, new Vector2(1280, -266), new Vector2(200, 86));

        // The country the rankings show beside the name: the device's guess, or none until picked here.
        Text(s, "CountryLabel", Tr.Get("profile.country"), 38, Ui.Cream, new Vector2(1520, -190), new Vector2(330, 60));
        _country = UiKit.Button("Country", s, "", 30, OpenCountries, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(_country.Rect, TopLeft, new Vector2(1520, -266), new Vector2(330, 86));
        ShowCountry();

        Text(s, "CharLabel", Tr.Get("profile.picture_label"), 34, Ui.Cream, new Vector2(640, -400), new Vector2(900, 60));
        _chars = UiKit.Place(UiKit.Rect("Characters", s), TopLeft, new Vector2(640, -470), new Vector2(900, 120));

        Text(s, "VideoLabel", Tr.Get("profile.video_label"), 34, Ui.Cream, new Vector2(640, -630), new Vector2(900, 60));
        _videoOff = UiKit.Button("VideoOff", s, Tr.Get("profile.no"), 32, () => SetVideo(false), UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(_videoOff.Rect, TopLeft, new Vector2(640, -700), new Vector2(170, 84));
        _videoOn = UiKit.Button("VideoOn", s, Tr.Get("profile.yes"), 32, () => SetVideo(true), UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(_videoOn.Rect, TopLeft, new Vector2(830, -700), new Vector2(170, 84));
        _videoText = Text(s, "VideoText", "", 26, UiKit.WithAlpha(Ui.Cream, 0.7f), new Vector2(1030, -700), new Vector2(700, 100),
            TextAlign.UpperLeft, FontStyle.Normal);
        _videoText.Wrap = true;
        _rules = Text(s, "Rules", Tr.Get("profile.rules"),
            25, UiKit.WithAlpha(Ui.Cream, 0.6f), new Vector2(640, -830), new Vector2(1150, 90), TextAlign.UpperLeft, FontStyle.Normal);
        _rules.Wrap = true;
        _status = UiKit.Label("Status", s, "", 32, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(_status.Rect, Vector2.Zero, new Vector2(112, 40), new Vector2(1600, 70));

        // The order of these calls is the Tab order, and the first button added starts in focus,
        // so Return saves. BuildCharacters sits in the middle because it adds the unlocked
        // characters to the same list.
        _focus.Add(_save);
        _focus.Add(_country);
        BuildCharacters();
        _focus.Add(_videoOff);
        _focus.Add(_videoOn);
        _focus.Add(_pick);
        _focus.Add(_remove);
        _focus.Add(_close);
        // Drawn before the request goes out, so the page is complete while the answer is on its
        // way.
        Refresh();

        if (ProfileApi.Online)
        {
            ProfileApi.Get(st =>
            {
                // The answer can arrive after the player has left, when the labels and buttons it
                // would write to are gone.
                if (Root.IsDestroyed)
                    return;
                // An error here is not reported: the seeded values stay and the page is simply
                // painted again.
                if (st.Error == null)
                {
                    _state = st;
                    // A note from the server goes to the status line and is then reported as seen.
                    // If it comes with neither a photo nor a pending one, the picture held on this
                    // device is dropped as well.
                    if (!string.IsNullOrEmpty(st.PhotoNote))
                    {
                        _status.Text = st.PhotoNote;
                        ProfileApi.NoteSeen();
                        if (string.IsNullOrEmpty(st.PhotoUrl) && !st.PhotoPending)
                            ProfilePhotos.SetOwn(null);
                    }
                }
                Refresh();
            });
        }
    }

    public string Status => _status.Text;
    public ProfileApi.State State => _state;
    public string AvatarId => _avatar;
    public bool IsBusy => _busy;
    public InputField NameInput => _name;
    public InputField? PathInput => _path;

    /// <summary>The country list while it is open.</summary>
    public CountryPicker? Countries => _countries;

    public override bool Back()
    {
        // Closes one layer at a time: the country list first, the page at the next press. Both
        // return true, so the controller does not act on the same key.
        if (_countries != null)
        {
            CloseCountries();
            return true;
        }
        Close();
        return true;
    }

    /// <summary>
    /// _path is null until ShowPathField runs; null != true holds, so a field that does not exist
    /// yet does not block the keys.
    /// </summary>
    public override void Tick(float dt)
    {
        // Keys typed into a field are the field's, not the buttons'; the country list is the pointer's.
        if (!_name.IsFocused && _path?.IsFocused != true && _countries == null)
            _focus.Tick();
    }

    private void ShowCountry()
    {
        UiNode face = _country.Target!.Node;
        // The earlier flag goes first, or each newly picked country would leave another flag on
        // the button.
        face.Find("Flag")?.Destroy();
        string code = PlayerProfile.Country;
        Label caption = Caption(_country);
        // Only a two-letter code counts as a country; with anything else the button asks the
        // player to pick one.
        caption.Text = code.Length == 2 ? Flags.Name(code) : Tr.Get("profile.pick_one");
        caption.BestFit = true;
        caption.MinSize = 16;
        caption.MaxSize = 30;
        // With a flag the caption starts 84 units in, to leave room for it at the left; without
        // one it has the same 16 unit margin on both sides.
        caption.Rect.OffsetMin = new Vector2(code.Length == 2 ? 84 : 16, 0);
        caption.Rect.OffsetMax = new Vector2(-16, 0);
        if (code.Length == 2)
            RankingScreen.Flag(face, code, 20, 0, 0.75f);
    }

    public void OpenCountries()
    {
        if (_busy || _countries != null)
            return;
        // Hung beside the page, not inside it, when Root has a parent. Destroying Root then does
        // not take the list along, which is why Close and Destroy both call CloseCountries.
        _countries = new CountryPicker(Root.Parent ?? Root, PlayerProfile.Country, PickCountry, CloseCountries);
    }

    private void CloseCountries()
    {
        // Does nothing when no list is open. Setting the field to null is what lets Tick, Back and
        // OpenCountries treat the list as gone.
        _countries?.Root.Destroy();
        _countries = null;
    }

    /// <summary>Keeps the picked country (the rankings show it from now on) and tells the server when online.</summary>
    public void PickCountry(string code)
    {
        // An unknown code is ignored and leaves the list open.
        if (_busy || !Flags.Has(code))
            return;
        CloseCountries();
        // Kept locally before the server is asked, so the pick stays even when the request fails
        // and the status line shows the error.
        PlayerProfile.Country = code;
        ShowCountry();
        if (!ProfileApi.Online)
        {
            _status.Text = SavedText;
            return;
        }
        Busy(true, Tr.Get("profile.saving"));
        // Sends the stored nickname, not the text in the name field, so a half-typed name is not
        // saved by picking a country.
        ProfileApi.Save(PlayerProfile.Nickname, _avatar, st =>
        {
            if (Root.IsDestroyed)
                return;
            if (st.Error != null)
            {
                Busy(false, st.Error);
                return;
            }
            // Cleared only after a successful answer; a failed request returns above and leaves
            // the flag as it is.
            PlayerProfile.Dirty = false;
            Prefs.Save();
            _state = st;
            Busy(false, SavedText);
        });
    }

    private static Label Text(UiNode parent, string name, string text, int size, Vector4 colour, Vector2 pos, Vector2 sz,
        TextAlign align = TextAlign.MiddleLeft, FontStyle style = FontStyle.Bold)
    {
        var l = UiKit.Label(name, parent, text, size, colour, align, style);
        UiKit.Place(l.Rect, TopLeft, pos, sz);
        return l;
    }

    private static InputField Field(UiNode parent, string name, Vector2 pos, Vector2 size, string placeholder, int limit)
    {
        InputField field = UiKit.TextField(name, parent, placeholder, 40, 36, limit, 36);
        UiKit.Place(field.Node.Rect, TopLeft, pos, size);
        return field;
    }

    /// <summary>
    /// Relies on the button having a target with a child named "Label" that carries a Label; a
    /// button built without them fails here with a null reference.
    /// </summary>
    private static Label Caption(Button b) => b.Target!.Node.Find("Label")!.GetComponent<Label>()!;

    /// <summary>
    /// With no catalogue, or an empty one, there is nothing to measure progress against, so all
    /// characters are open.
    /// </summary>
    private bool Unlocked(CharacterDef c) => _catalog == null || _catalog.Stages.Count == 0 || Characters.IsUnlocked(c, _catalog);

    /// <summary>
    /// A photo still waiting for review counts too: pending with an empty address gives true, so it
    /// can be shown and removed.
    /// </summary>
    private bool HasPhoto => _state.PhotoPending || !string.IsNullOrEmpty(_state.PhotoUrl);

    public void BuildCharacters()
    {
        // Walks a copy, since destroying a child may change the Children list during the loop.
        foreach (UiNode child in _chars.Node.Children.ToArray())
            child.Destroy();
        _charRings.Clear();
        _charButtons.Clear();
        float x = 0;
        foreach (CharacterDef c in Characters.All)
        {
            string id = c.Id;
            bool open = Unlocked(c);
            // A locked character gets no click action. The button's own face is fully transparent,
            // so only the avatar placed on it is seen.
            var b = UiKit.Button("Char_" + id, _chars.Node, "", 30, open ? () => PickCharacter(id) : null, UiKit.Circle(), new Vector4(1, 1, 1, 0), Ui.Cream, 6);
            UiKit.Place(b.Rect, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(112, 112));
            if (b.Node.Find("Shadow") is { } shadow)
                shadow.Active = false;
            Image ring = ProfilePhotos.Avatar(b.Target!.Node, id, null, 112, Centre, Vector2.Zero);
            if (!open && ring.Node.FindDeep("Face")?.GetComponent<Image>() is { } face)
                face.Color = LockedTint;
            _charRings[id] = ring;
            _charButtons[id] = b;
            // Locked characters stay out of the keyboard's list, so the focus ring does not stop
            // on them.
            if (open)
                _focus.Add(b);
            // 112 for the button plus a gap of 22: the buttons start at 0, 134, 268 and so on.
            x += 134;
        }
        Highlight();
    }

    public void Highlight()
    {
        foreach (CharacterDef c in Characters.All)
        {
            // Characters without a button yet are skipped, so a call before the row is built does
            // no harm to it.
            if (!_charRings.TryGetValue(c.Id, out Image? ring))
                continue;
            bool on = c.Id == _avatar;
            bool open = Unlocked(c);
            // Being chosen wins over being open, and a locked character is faded. The chosen one
            // also grows by 8 %, from 112 to about 121 units.
            ring.Color = on ? Ui.Yellow : open ? Ui.Cream : UiKit.WithAlpha(Ui.Cream, 0.3f);
            ring.Rect.LocalScale = on ? new Vector2(1.08f, 1.08f) : Vector2.One;
        }
        DrawAvatar();
    }

    public void DrawAvatar()
    {
        foreach (UiNode child in _avatarSlot.Node.Children.ToArray())
            child.Destroy();
        Engine.Graphics.Sprite? own = null;
        string? url = null;
        // The picture held on this device is preferred, and the address is passed only without it.
        // With no photo both stay null and the character alone is given.
        if (HasPhoto)
        {
            own = ProfilePhotos.Own;
            url = own == null ? _state.PhotoUrl : null;
        }
        ProfilePhotos.Avatar(_avatarSlot.Node, _avatar, url, 320, Centre, Vector2.Zero, own);
    }

    public void Busy(bool on, string? message)
    {
        // A null message keeps the current status line. Store a new _state before calling this,
        // because the Refresh at the end paints from it.
        _busy = on;
        if (message != null)
            _status.Text = message;
        Refresh();
    }

    public void Refresh()
    {
        bool online = ProfileApi.Online;
        bool hasPhoto = HasPhoto;
        // The order decides: being offline hides all the rest, and pending must be tested before
        // hasPhoto, which is true for a pending photo as well and would call it approved.
        _photoState.Text = !online ? PhotosOffline
            : _state.PhotoBlocked ? Tr.Get("profile.photo_blocked")
            : _state.PhotoPending ? Tr.Get("profile.photo_pending")
            : hasPhoto ? Tr.Get("profile.photo_approved")
            : Tr.Get("profile.no_photo");
        _photoState.Color = _state.PhotoPending && online ? Ui.Yellow : UiKit.WithAlpha(Ui.Cream, 0.75f);

        // Being offline, having no picker or being blocked hides the button; a running request
        // only disables it, so it does not vanish and return.
        bool pickShown = online && PhotoPicker.Available && !_state.PhotoBlocked;
        _pick.Node.Active = pickShown;
        _pick.Interactable = pickShown && !_busy;
        Caption(_pick).Text = hasPhoto ? Tr.Get("profile.change_photo") : Tr.Get("profile.choose_photo");
        bool removeShown = online && hasPhoto;
        _remove.Node.Active = removeShown;
        _remove.Interactable = removeShown && !_busy;

        Paint(_videoOn, _state.PhotoVideo, Ui.Teal);
        Paint(_videoOff, !_state.PhotoVideo, Ui.Yellow);
        // The choice is only ever changed through the server, so offline both buttons show it but
        // cannot be pressed.
        _videoOn.Interactable = _videoOff.Interactable = online && !_busy;
        _videoText.Text = _state.PhotoVideo
            ? Tr.Get("profile.video_photo")
            : Tr.Get("profile.video_character");
        DrawAvatar();
    }

    /// <summary>A choice button painted on (its colour, ink text) or off (glass, faded cream text).</summary>
    public static void Paint(Button button, bool on, Vector4 colour)
    {
        ArgumentNullException.ThrowIfNull(button);
        // Only an Image target takes the colour; the caption is recoloured either way.
        if (button.Target is Image face)
            face.Color = on ? colour : Ui.Glass;
        Caption(button).Color = on ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.8f);
    }

    public void Pick()
    {
        if (_busy)
            return;
        // _busy is not set while the dialog is open, so Photo checks it again. Without a dialog
        // the path field appears together with the error text; no bytes and no error changes
        // nothing.
        PhotoPicker.Pick((bytes, error) =>
        {
            if (Root.IsDestroyed)
                return;
            if (bytes != null)
            {
                Photo(bytes);
                return;
            }
            if (error == PhotoPicker.NoDialog)
                ShowPathField();
            if (!string.IsNullOrEmpty(error))
                _status.Text = error;
        });
    }

    /// <summary>A picked picture: squared away from the main thread, then sent for review.</summary>
    public void Photo(byte[] bytes)
    {
        if (_busy)
            return;
        // Stays busy from here until the upload is answered: Upload only changes the message, so
        // no other action can slip in between.
        Busy(true, null);
        ProfilePhotos.SquareJpegInBackground(bytes, (jpeg, error) =>
        {
            if (Root.IsDestroyed)
                return;
            if (jpeg == null)
            {
                Busy(false, error ?? ProfilePhotos.NotAPicture);
                return;
            }
            Upload(jpeg);
        });
    }

    private void Upload(byte[] jpeg)
    {
        Busy(true, Tr.Get("profile.sending_your_photo"));
        // The current video choice goes along with the photo.
        ProfileApi.UploadPhoto(jpeg, _state.PhotoVideo, st =>
        {
            if (Root.IsDestroyed)
                return;
            if (st.Error == null)
                _state = st;
            Busy(false, st.Error ?? Tr.Get("profile.photo_sent"));
        });
    }

    // Without a desktop file dialog the player types the picture's path, starting in the pictures folder.
    private void ShowPathField()
    {
        // Built once; later calls keep the field and what was typed in it.
        if (_pathRow != null)
            return;
        // The path row starts at -850, inside the space of the rules text that runs down from
        // -830, so the rules make way for it.
        _rules.Node.Active = false;
        _pathRow = UiKit.Rect("PathRow", _safe).Node;
        UiKit.Stretch(_pathRow.Rect);
        _path = Field(_pathRow, "Path", new Vector2(112, -850), new Vector2(1360, 90), "/home/you/Pictures/photo.jpg", 400);
        _path.Text = PhotoPicker.PicturesFolder();
        var open = UiKit.Button("Open", _pathRow, Tr.Get("profile.open"), 34, OpenPath, UiKit.Pill(), Ui.Yellow, Ui.Ink, 12);
        UiKit.Place(open.Rect, TopLeft, new Vector2(1500, -852), new Vector2(200, 86));
    }

    public void OpenPath()
    {
        // _path is null until ShowPathField has run, so there is nothing to open before that.
        if (_busy || _path == null)
            return;
        PhotoPicker.Open(_path.Text, (bytes, error) =>
        {
            if (Root.IsDestroyed)
                return;
            if (bytes != null)
                Photo(bytes);
            else if (!string.IsNullOrEmpty(error))
                _status.Text = error;
        });
    }

    public void Remove()
    {
        if (_busy)
            return;
        Busy(true, Tr.Get("profile.removing"));
        ProfileApi.RemovePhoto(st =>
        {
            if (Root.IsDestroyed)
                return;
            // On success the new state no longer holding a photo makes Refresh hide the remove
            // button; on an error the photo stays shown.
            if (st.Error == null)
                _state = st;
            Busy(false, st.Error ?? Tr.Get("profile.photo_removed"));
        });
    }

    public void SetVideo(bool ok)
    {
        // Pressing the choice already in force sends nothing. The buttons change only once an
        // answer is stored, so until then they show the old choice.
        if (_busy || ok == _state.PhotoVideo)
            return;
        Busy(true, null);
        ProfileApi.SetPhotoVideo(ok, st =>
        {
            if (Root.IsDestroyed)
                return;
            if (st.Error == null)
                _state = st;
            Busy(false, st.Error ?? (ok ? Tr.Get("profile.video_photo_ok") : Tr.Get("profile.video_character_ok")));
        });
    }

    public void PickCharacter(string id)
    {
        if (_busy || id == _avatar)
            return;
        // Comparing the ids rejects an unknown id for which ById returns some other character.
        if (!Unlocked(Characters.ById(id)) || Characters.ById(id).Id != id)
            return;
        // Marked at once, so the row reacts before the server does; PlayerProfile follows only
        // after a successful answer.
        _avatar = id;
        Highlight();
        // Read before the request because the answer replaces _state. With a photo, the closing
        // message is a different one from the plain saved text.
        bool hadPhoto = HasPhoto;
        if (!ProfileApi.Online)
        {
            PlayerProfile.AvatarCharacter = id;
            _status.Text = SavedText;
            return;
        }
        Busy(true, Tr.Get("profile.saving"));
        ProfileApi.Save(PlayerProfile.Nickname, id, st =>
        {
            if (Root.IsDestroyed)
                return;
            if (st.Error != null)
            {
                Busy(false, st.Error);
                return;
            }
            PlayerProfile.AvatarCharacter = id;
            PlayerProfile.Dirty = false;
            Prefs.Save();
            _state = st;
            Busy(false, hadPhoto ? Tr.Get("profile.saved_photo_first") : SavedText);
        });
    }

    public void Save()
    {
        if (_busy)
            return;
        // Trimmed before it is measured, so " a " counts as one character and is refused.
        string nickname = _name.Text.Trim();
        if (nickname.Length < 2)
        {
            _status.Text = ShortName;
            return;
        }
        if (!ProfileApi.Online)
        {
            PlayerProfile.Nickname = nickname;
            PlayerProfile.AvatarCharacter = _avatar;
            _status.Text = SavedText;
            return;
        }
        Busy(true, Tr.Get("profile.saving"));
        ProfileApi.Save(nickname, _avatar, st =>
        {
            if (Root.IsDestroyed)
                return;
            if (st.Error != null)
            {
                Busy(false, FriendlyNameError(st.Error));
                return;
            }
            // Takes the name and character from the answer, not what was sent, and writes the name
            // back into the field, so the page shows what the server holds.
            PlayerProfile.Nickname = st.Nickname;
            PlayerProfile.AvatarCharacter = st.Avatar;
            PlayerProfile.Dirty = false;
            Prefs.Save();
            _state = st;
            _name.Text = st.Nickname;
            Busy(false, SavedText);
        });
    }

    /// <summary>The server's nickname refusals read as the rule; anything else as it came.</summary>
    public static string FriendlyNameError(string? error)
    {
        if (error == null)
            return "";
        // Matches case and the start of the text only: "nickname taken" becomes the rule, while
        // "Nickname taken" or "bad nickname" is passed on unchanged.
        return error.StartsWith("nickname", StringComparison.Ordinal) ? NameRules : error;
    }

    public override void Destroy()
    {
        // The list may hang outside Root, so it has to be closed before the page itself is
        // destroyed.
        CloseCountries();
        base.Destroy();
    }

    public override void Close()
    {
        // A call after the page is gone stops here, so _onClose is not invoked for it. Otherwise
        // it runs last, once the list and the page have been closed.
        if (Root.IsDestroyed)
            return;
        CloseCountries();
        base.Close();
        _onClose?.Invoke();
    }
}
