/*
 * Builds a report form and runs it through one send. The constructor lays out six category chips,
 * a text field, a status line and the send button, then adds the buttons to a shared keyboard
 * focus. Pick stores the chosen index in _picked, and Send needs that index before it hands the
 * category and text to CrashReporter. The callback sets _sent, which locks the choice and turns
 * the send button into the one that closes the screen.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>
/// A problem report from the player: what happened (one of six categories), an optional text, and a
/// word on what else goes with it. The crash reporter queues and delivers it. Opened over the
/// settings screen, which gives it the keys while it is open.
/// </summary>
public sealed class ReportScreen : GameScreen
{
    /// <summary>
    /// Enforced through the input field's CharacterLimit; Send passes the text on without checking
    /// its length.
    /// </summary>
    public const int MaxText = 1000;

    /// <summary>The categories as the server files them; the chips show each one's text.</summary>
    public static readonly string[] Categories =
    [
        "The game crashed or froze",
        "Music or timing feels off",
        "A stage seems wrong",
        "Ranking or score",
        "Purchase or pack download",
        "Something else",
    ];

    /// <summary>
    /// Runs parallel to Categories: entry k here is the translated caption of entry k there.
    /// Reordering one without the other would file reports under a category the player did not
    /// choose.
    /// </summary>
    private static readonly string[] CategoryKeys =
        ["report.category_crash", "report.category_timing", "report.category_stage", "report.category_ranking", "report.category_purchase", "report.category_other"];

    private readonly Image[] _chipFaces = new Image[6];
    private readonly Label[] _chipTexts = new Label[6];
    private readonly InputField _input;
    private readonly Label _status;
    private readonly Button _send;
    private readonly Label _sendLabel;
    private readonly KeyboardFocus _focus = new();
    /// <summary>
    /// Index into Categories, 0 to 5, or -1 while nothing is chosen.
    /// </summary>
    private int _picked = -1;
    /// <summary>
    /// Set once the callback has run, whether the report was delivered or only queued.
    /// </summary>
    private bool _sent;

    public ReportScreen(UiNode parent)
    {
        (Root, RectTransform safe, Button close) = OverlayFrame.Build(parent, "ReportScreen", Tr.Get("report.report_a_problem"), Tr.Get("report.cancel"), Close);
        UiNode s = safe.Node;
        Vector2 topLeft = new(0, 1);
        var ask = UiKit.Label("Ask", s, Tr.Get("report.what_happened"), 38, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(ask.Rect, topLeft, new Vector2(110, -190), new Vector2(800, 60));

        for (int k = 0; k < Categories.Length; k++)
        {
            // Each handler needs its own copy. Capturing k itself would leave every chip calling
            // Pick(6), which is out of range and ignored.
            int pick = k;
            var chip = UiKit.Button("Chip" + k, s, Tr.Get(CategoryKeys[k]), 30, () => Pick(pick), UiKit.Pill(), Ui.Glass, Ui.Cream, 8);
            // Three chips to a row. Chip 4 is column 1, row 1, so it sits at x 110 + 584 = 694 and
            // y -270 - 104 = -374.
            UiKit.Place(chip.Rect, topLeft, new Vector2(110 + 584 * (k % 3), -270 - 104 * (k / 3)), new Vector2(560, 84));
            _chipFaces[k] = chip.Node.Find("Face")!.GetComponent<Image>()!;
            _chipTexts[k] = chip.Node.FindDeep("Label")!.GetComponent<Label>()!;
            _focus.Add(chip);
        }

        var field = UiKit.Image("Input", s, Ui.Cream, UiKit.Round());
        UiKit.Place(field.Rect, topLeft, new Vector2(110, -490), new Vector2(1728, 250));
        field.CatchesTouches = true;
        var text = UiKit.Label("Text", field.Node, "", 34, Ui.Ink, TextAlign.UpperLeft, FontStyle.Normal);
        Inset(text.Rect);
        text.Wrap = true;
        // Markup typed by the player stays visible as plain characters.
        text.RichText = false;
        var placeholder = UiKit.Label("Placeholder", field.Node, Tr.Get("report.text_hint"), 32,
            UiKit.WithAlpha(Ui.Ink, 0.45f), TextAlign.UpperLeft, FontStyle.Normal);
        Inset(placeholder.Rect);
        placeholder.Wrap = true;
        placeholder.RichText = false;
        field.Node.AddComponent(new Mask());
        var caret = UiKit.Image("Caret", text.Node, Ui.Ink);
        _input = field.Node.AddComponent(new InputField { TextLabel = text, Placeholder = placeholder, Caret = caret, CharacterLimit = MaxText, MultiLine = true });

        var note = UiKit.Label("Note", s,
            Tr.Get("report.privacy"), 26,
            UiKit.WithAlpha(Ui.Cream, 0.65f), TextAlign.MiddleLeft, FontStyle.Normal);
        UiKit.Place(note.Rect, topLeft, new Vector2(112, -760), new Vector2(1700, 40));

        _status = UiKit.Label("Status", s, "", 34, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(_status.Rect, Vector2.Zero, new Vector2(112, 70), new Vector2(1300, 84));
        _send = UiKit.Button("Send", s, Tr.Get("report.send"), 44, Send, UiKit.Pill(), Ui.Yellow, Ui.Ink, 20);
        UiKit.Place(_send.Rect, new Vector2(1, 0), new Vector2(-70, 60), new Vector2(300, 110));
        _sendLabel = _send.Node.FindDeep("Label")!.GetComponent<Label>()!;
        // The chips in reading order, then sending, then the way back.
        _focus.Add(_send);
        _focus.Add(close);
    }

    private static void Inset(RectTransform r)
    {
        UiKit.Stretch(r);
        r.OffsetMin = new Vector2(26, 18);
        r.OffsetMax = new Vector2(-26, -18);
    }

    public int Picked => _picked;
    public bool Sent => _sent;
    public string Status => _status.Text;
    public string SendCaption => _sendLabel.Text;
    public bool SendEnabled => _send.Interactable;
    public InputField Input => _input;
    public int Focused => _focus.Focused;

    /// <summary>
    /// While the player types, Escape only ends the edit (the field takes it) and P is a letter, so the
    /// written text is never thrown away by a key meant for the field.
    /// </summary>
    public override bool Back()
    {
        if (!_input.IsFocused)
            Close();
        return true;
    }

    /// <summary>Keys typed into the text are the text's, not the buttons'.</summary>
    public override void Tick(float dt)
    {
        if (!_input.IsFocused)
            _focus.Tick();
    }

    public void Pick(int k)
    {
        // After a report has gone out the choice is frozen, so the chips keep showing what was
        // filed.
        if (_sent || k < 0 || k >= Categories.Length)
            return;
        _picked = k;
        // Repaints all the chips, which also clears the highlight of an earlier pick.
        for (int i = 0; i < Categories.Length; i++)
        {
            _chipFaces[i].Color = i == k ? Ui.Yellow : Ui.Glass;
            _chipTexts[i].Color = i == k ? Ui.Ink : Ui.Cream;
        }
        _status.Text = "";
    }

    public void Send()
    {
        if (_sent)
        {
            Close();
            return;
        }
        // Only the category is required; the text may be empty.
        if (_picked < 0)
        {
            _status.Text = Tr.Get("report.pick_first");
            return;
        }
        // Blocks a second press while this report is under way.
        _send.Interactable = false;
        _status.Text = Tr.Get("report.sending");
        // Declared ahead of the call because the callback reads it when it runs, to name the
        // report in the status line.
        string? id = null;
        // Sends the fixed English category, not the caption in the player's language.
        id = CrashReporter.SendReport(Categories[_picked], _input.Text, ok =>
        {
            // The player may have closed the screen before the answer came, and then there is
            // nothing left to update.
            if (Root.IsDestroyed)
                return;
            _sent = true;
            _send.Interactable = true;
            _sendLabel.Text = Tr.Get("report.done");
            _input.Enabled = false;
            // Back and Tick both hold off while the field has focus, so releasing it lets Escape
            // close the screen and the keys reach the buttons again.
            _input.Node.System?.SetFocus(null);
            _status.Text = Tr.Get(ok ? "report.sent" : "report.queued", ("id", id ?? ""));
        });
        // No id means the report was not taken. _sent is not set here, so the re-enabled button
        // can try again with the same pick and text.
        if (string.IsNullOrEmpty(id))
        {
            _send.Interactable = true;
            _status.Text = Tr.Get("report.unavailable");
        }
    }
}
