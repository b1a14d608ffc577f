/*
 * Turns a credit file into an animated overlay. Load reads and normalises the Info, Show builds
 * all nodes in the constructor, and the constructor records graphics with their own opacity in the
 * _intro or _tag list. From then on each Tick adds to the clock, Animate turns the time into two
 * opacities and a scale, and Apply multiplies them into the recorded values. The caller has to
 * keep ticking the card and call Destroy at the end, which also frees the photo's texture.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// The card that opens a champion's video: a full-screen introduction of the winner that fades
/// away after a few seconds, then a small name tag in the corner for the rest of the run.
/// </summary>
public sealed class ChampionCredit
{
    /// <summary>
    /// The intro fades in until 0.4 s and holds until 4.6 s, the sum of these first two constants.
    /// </summary>
    public const float IntroIn = 0.4f;
    public const float IntroHold = 4.2f;
    public const float IntroOut = 0.5f;
    public const int Layer = 90;

    /// <summary>The credit file; its keys are these field names.</summary>
    public sealed class Info
    {
        // The keys of the credit file, so lower case.
#pragma warning disable IDE1006
        public string nickname = "";
        /// <summary>
        /// A country code: it selects the flag and the country's name, and is itself shown in upper
        /// case on the tag when there is no flag.
        /// </summary>
        public string country = "";
        public string avatar = "";
        public string periodName = "";
        public string stageName = "";
        public string kind = "";
        /// <summary>
        /// Path of a picture file, made absolute by Load when it was relative; empty means the
        /// avatar is used.
        /// </summary>
        public string photo = "";
        public long score;
        public int crowns;
        /// <summary>
        /// A fraction, not a percentage: 0.973 is shown as 97.3, and zero or less leaves it out of
        /// the score line.
        /// </summary>
        public double accuracy;
#pragma warning restore IDE1006
    }

    private static readonly Vector4 Shade = Theme.Hex("#1d1026");
    private static readonly Vector4 CardColour = Theme.Hex("#2a1238");

    /// <summary>
    /// Each graphic with the opacity it had when added. Fading always starts from that stored
    /// value, so a graphic needs its final colour before it is added.
    /// </summary>
    private readonly List<(Graphic G, float A)> _intro = [];
    private readonly List<(Graphic G, float A)> _tag = [];
    private readonly RectTransform _card;
    /// <summary>
    /// Owned by this card and kept only so that Destroy can free its texture.
    /// </summary>
    private Sprite? _photo;
    private double _t;

    private ChampionCredit(UiNode parent, Info info)
    {
        var canvas = UiKit.Canvas("ChampionCredit", parent, Layer);
        Root = canvas.Node;
        // Decoded once and shared by the large avatar and the one on the tag.
        Sprite? photo = Photo(info);

        Intro = UiKit.Stretch(UiKit.Rect("Intro", Root)).Node;
        Add(_intro, UiKit.Stretch(UiKit.Image("Shade", Intro, UiKit.WithAlpha(Shade, 0.72f)).Rect).Node);
        var card = UiKit.Image("Card", Intro, UiKit.WithAlpha(CardColour, 0.96f), UiKit.Round());
        // Kept because the scale applies to the card alone; the shade behind it goes on covering
        // the full screen.
        _card = UiKit.Place(card.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 700));
        Add(_intro, card.Node);
        UiNode c = card.Node;
        Vector2 top = new(0.5f, 1), bottom = new(0.5f, 0);
        Place(_intro, UiKit.Label("Rank", c, "#1", 64, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold).Rect, top, new(0, -30), new(400, 80));
        AddTree(_intro, ProfilePhotos.Avatar(c, info.avatar, null, 260, top, new(0, -120), photo).Node);
        Place(_intro, UiKit.Image("Crown", c, Ui.Yellow, Crown()).Rect, new(0, 1), new(110, -110), new(70, 70));
        var name = Ui.Shadowed(UiKit.Label("Nickname", c, info.nickname, 78, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold), 5);
        Place(_intro, name.Rect, top, new(0, -400), new(1040, 90));
        // The flag and the country's name, centred together as one row.
        string country = CountryText(info.country);
        Sprite? flag = Flags.For(info.country);
        float countryWidth = TextWidth(country, 38, false);
        // Half the row's width to the left of the centre. With a flag and a text 200 wide the row
        // is 60 + 14 + 200 = 274, so it starts at -137, the flag is centred at -107, the text
        // starts at -63 and is centred at 37.
        float rowLeft = -((flag != null ? FlagW + 14 : 0) + countryWidth) / 2;
        if (flag != null)
            Place(_intro, UiKit.Image("Flag", c, Vector4.One, flag).Rect, top, new(rowLeft + FlagW / 2, -495.5f), new(FlagW, FlagW * 0.75f));
        float textLeft = rowLeft + (flag != null ? FlagW + 14 : 0);
        Place(_intro, UiKit.Label("Country", c, country, 38, UiKit.WithAlpha(Ui.Cream, 0.85f)).Rect, top,
            new(textLeft + countryWidth / 2, -490), new(countryWidth + 12, 56));
        Place(_intro, UiKit.Label("Subtitle", c, Subtitle(info), 32, UiKit.WithAlpha(Ui.Cream, 0.75f)).Rect, bottom, new(0, 84), new(1040, 48));
        Place(_intro, UiKit.Label("Score", c, ScoreLine(info), 38, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold).Rect, bottom, new(0, 26), new(1040, 52));

        Tag = UiKit.Rect("Tag", Root).Node;
        var pill = UiKit.Image("Pill", Tag, UiKit.WithAlpha(Shade, 0.78f), UiKit.Pill());
        UiKit.Place(Tag.Rect, Vector2.Zero, new Vector2(40, 36), new Vector2(560, 116));
        UiKit.Stretch(pill.Rect);
        Add(_tag, pill.Node);
        AddTree(_tag, ProfilePhotos.Avatar(Tag, info.avatar, null, 96, new(0, 0.5f), new(14, 0), photo).Node);
        var tagName = UiKit.Label("Nickname", Tag, info.nickname, 38, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        // A long nickname shrinks from size 38 down to 20 to fit its 320 units.
        tagName.BestFit = true;
        tagName.MaxSize = 38;
        tagName.MinSize = 20;
        Place(_tag, tagName.Rect, new(0, 0.5f), new(124, 18), new(320, 50));
        // The name starts at 124, so a name 150 wide puts the flag at 288, and the cap in
        // NameWidth keeps it at 458 or less.
        float afterName = 124 + NameWidth(info.nickname) + 14;
        if (flag != null)
            Place(_tag, UiKit.Image("Flag", Tag, Vector4.One, flag).Rect, new(0, 0.5f), new(afterName, 18), new(44, 33));
        else
            Place(_tag, UiKit.Label("Country", Tag, info.country.ToUpperInvariant(), 26, UiKit.WithAlpha(Ui.Cream, 0.85f), TextAlign.MiddleLeft).Rect,
                new(0, 0.5f), new(afterName, 18), new(90, 50));
        Place(_tag, UiKit.Label("Period", Tag, "#1  " + PeriodText(info), 24, Ui.Yellow, TextAlign.MiddleLeft).Rect,
            new(0, 0.5f), new(124, -26), new(420, 36));
        // Puts the card in its state at time zero, with both groups switched off, so nothing shows
        // at full opacity before the first Tick.
        Apply(Animate(0));
    }

    public UiNode Root { get; }
    public UiNode Intro { get; }
    public UiNode Tag { get; }

    /// <summary>Seconds since the card was shown.</summary>
    public float Time => (float)_t;

    /// <summary>Reads a credit file; a missing file, bad JSON or no nickname throws. A relative photo is next to the file.</summary>
    public static Info Load(string path)
    {
        Info info = JsonRecords.Read<Info>(File.ReadAllText(path));
        // Trimmed before the length check, so a nickname of only spaces counts as missing.
        info.nickname = (info.nickname ?? "").Trim();
        if (info.nickname.Length == 0)
            throw new FormatException("credit.json needs a nickname");
        // A null in the file would replace the field's default, and later code reads these texts
        // without checking for null.
        info.country ??= "";
        info.avatar ??= "";
        info.periodName ??= "";
        info.stageName ??= "";
        info.kind ??= "";
        info.photo ??= "";
        // GetFullPath comes first so that a bare file name still yields a folder. With
        // /runs/credit.json, "me.png" becomes /runs/me.png; an absolute path is left alone.
        if (info.photo.Length > 0 && !Path.IsPathRooted(info.photo))
            info.photo = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", info.photo);
        return info;
    }

    public static ChampionCredit Show(UiNode parent, Info info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return new ChampionCredit(parent, info);
    }

    /// <summary>Intro opacity and scale and tag opacity <paramref name="t"/> seconds after the card was shown.</summary>
    public static (float IntroAlpha, float IntroScale, float TagAlpha) Animate(float t)
    {
        float fadeFrom = IntroIn + IntroHold;
        // Rises to 1, holds, then falls by 2 per second: at 4.85 s it is 0.5, and from 5.1 s it is
        // below zero until the clamp.
        float intro = t < IntroIn ? t / IntroIn : t < fadeFrom ? 1 : 1 - (t - fadeFrom) * 2;
        float s = Math.Min(1, t / IntroIn);
        // Smoothstep from 0.92 to 1 during the fade-in; at 0.2 s, s is 0.5 and the scale 0.96. The
        // Min keeps it at 1 afterwards.
        float scale = 0.92f + 0.08f * s * s * (3 - 2 * s);
        // The tag starts at 4.9 s, while the intro is still at 0.4, and is full at 5.3 s, so the
        // two overlap briefly.
        float tag = (t - (fadeFrom + 0.3f)) / 0.4f;
        return (Math.Clamp(intro, 0, 1), scale, Math.Clamp(tag, 0, 1));
    }

    public static string PeriodText(Info info) =>
        string.IsNullOrEmpty(info.periodName) ? Tr.Get("champion.champion") : Tr.Get("champion.period_champion", ("period", info.periodName));

    public static string Subtitle(Info info) =>
        PeriodText(info) + (string.IsNullOrEmpty(info.stageName) ? "" : "  ·  " + info.stageName);

    public static string ScoreLine(Info info)
    {
        string line = Tr.Whole(info.score);
        if (info.accuracy > 0)
            line += "   " + Tr.Get("common.percent", ("value", Tr.Decimal(info.accuracy * 100, 1)));
        return line;
    }

    /// <summary>One frame of the card's animation.</summary>
    public void Tick(float dt)
    {
        _t += dt;
        Apply(Animate((float)_t));
    }

    public void Destroy()
    {
        // The nodes go before the texture they draw. Clearing _photo keeps a second call from
        // freeing it twice; the crown is left alone because other cards share it.
        Root.Destroy();
        _photo?.Texture.Destroy();
        _photo = null;
    }

    private void Apply((float IntroAlpha, float IntroScale, float TagAlpha) a)
    {
        // A group at zero opacity is switched off altogether, and comes back once its opacity
        // rises above zero.
        Intro.Active = a.IntroAlpha > 0;
        Tag.Active = a.TagAlpha > 0;
        // Computed from the stored opacity, not the current one, which would shrink further each
        // frame. The shade's 0.72 at half fade gives 0.36.
        foreach ((Graphic g, float baseAlpha) in _intro)
            g.Color = g.Color with { W = baseAlpha * a.IntroAlpha };
        foreach ((Graphic g, float baseAlpha) in _tag)
            g.Color = g.Color with { W = baseAlpha * a.TagAlpha };
        _card.LocalScale = new Vector2(a.IntroScale, a.IntroScale);
    }

    private static void Add(List<(Graphic, float)> group, UiNode node)
    {
        // Nodes without a graphic are passed over, as they have no colour to fade.
        if (node.GetComponent<Graphic>() is { } g)
            group.Add((g, g.Color.W));
    }

    /// <summary>A node and everything under it fade together (the round avatar is a rim, a disc, a face or photo).</summary>
    private static void AddTree(List<(Graphic, float)> group, UiNode node)
    {
        Add(group, node);
        foreach (UiNode child in node.Children)
            AddTree(group, child);
    }

    private static void Place(List<(Graphic, float)> group, RectTransform rect, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        UiKit.Place(rect, anchor, pos, size);
        Add(group, rect.Node);
    }

    /// <summary>The intro's flag width, in reference units (flags are 4:3).</summary>
    private const float FlagW = 60;

    /// <summary>The tag's name at full size, at most 320 units: the flag follows it.</summary>
    private static float NameWidth(string name) => Math.Min(320, TextWidth(name, 38, true));

    /// <summary>
    /// Measures by laying the text out in a box 4000 units wide, room enough to keep usual names on
    /// one line. Size and weight must match the label that shows the text, or the flag beside it is
    /// misplaced.
    /// </summary>
    private static float TextWidth(string text, int size, bool bold)
    {
        var layout = new TextLayout();
        layout.Layout(UiKit.Font(), text, new TextStyle(size, bold, TextAlign.MiddleLeft, false, false, 1, false, 10, size),
            Vector2.Zero, new Vector2(4000, 60));
        return layout.Extent.X;
    }

    // The country's English name; its code when none is known.
    private static string CountryText(string code) => code.Length == 0 ? "" : Flags.Name(code);

    /// <summary>The credit's photo, or null for the avatar character's picture.</summary>
    private Sprite? Photo(Info info)
    {
        if (info.photo.Length > 0)
        {
            try
            {
                // Cropped to a square before scaling, so the face is not stretched; the result
                // must stay 256 by 256 to match the sprite's rectangle below.
                RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(info.photo)).CropSquare().Scale(256, 256);
                Texture tex = img.ToTexture("credit-photo");
                _photo = Sprite.Create("credit-photo", tex, new RectI(0, 0, 256, 256), new Vector2(0.5f, 0.5f), 100);
                return _photo;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException)
            {
                // A missing, unreadable or undecodable picture only costs the photo: the warning
                // is logged, null is returned and the card still appears.
                Log.Warn("Lumorin credit: no photo: " + e.Message);
            }
        }
        return null;
    }

    /// <summary>
    /// Painted on first use and then kept for all later cards.
    /// </summary>
    private static Sprite? _crown;

    private static Sprite Crown()
    {
        if (_crown != null)
            return _crown;
        var p = new Painter(128, 128);
        // Two base corners at y 24, then right to left through the tips (122, 96), (64, 108) and
        // (6, 96), with notches at y 64 between them. The circles below cap the tips, so they have
        // to move with these points. Painted white so that the Image's colour tints it.
        Vector2[] pts =
        [
            new(14, 24), new(114, 24), new(122, 96), new(92, 64), new(64, 108), new(36, 64), new(6, 96),
        ];
        p.Polygon(pts, Vector4.One);
        p.Circle(64, 112, 9, Vector4.One);
        p.Circle(8, 98, 8, Vector4.One);
        p.Circle(120, 98, 8, Vector4.One);
        return _crown = p.ToSprite("credit-crown", 100, new Vector2(0.5f, 0.5f));
    }
}
