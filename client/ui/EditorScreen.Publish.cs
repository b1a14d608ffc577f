using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Lang;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Ui;

// Publishing: the stage is saved, then its file and song go to the server, which plays it through
// the same solver and timing windows and answers with its verdict. Accepted, the button leads to the
// stage in the Community tab until the next edit; refused, the server's reason is shown as it came
// and the cursor goes to the column it names.
public sealed partial class EditorScreen
{
    public static string PublishCaption => Tr.Get("editor.publish");
    public static string SeePublishedCaption => Tr.Get("editor.see_published");
    public static string Publishing => Tr.Get("editor.publishing_status");

    private bool _publishing;
    private CommunityWire.StageJ? _published;
    private int _publishedRevision = -1;

    /// <summary>The stage the server accepted for the draft as it is now, or null.</summary>
    public CommunityWire.StageJ? Published => _published != null && _publishedRevision == _editor.Revision ? _published : null;

    public bool PublishBusy => _publishing;

    /// <summary>As the "Publish" button and Ctrl+P do.</summary>
    public void PublishNow() => Publish();

    private void Publish()
    {
        if (_publishing)
            return;
        if (Published is { } stage && _actions.ShowPublished != null)
        {
            _actions.ShowPublished(stage.Id);
            return;
        }
        if (_actions.Publish == null)
        {
            SetStatus(Tr.Get("editor.not_published", ("problem", CommunityApi.OfflineText)));
            return;
        }
        LevelDef def = SaveDef();
        string? problem = _stages.Save(def);
        if (problem != null)
        {
            SetStatus(Tr.Get("editor.not_published", ("problem", problem)));
            return;
        }
        _savedRevision = _editor.Revision;
        _leaveArmed = false;
        _actions.Saved?.Invoke();
        byte[]? song = string.IsNullOrEmpty(def.Music) ? null : _stages.ReadSong(def.Music);
        if (!string.IsNullOrEmpty(def.Music) && song == null)
        {
            SetStatus(Tr.Get("editor.not_published", ("problem", Tr.Get("editor.song_missing"))));
            return;
        }
        _publishing = true;
        int revision = _editor.Revision;
        SetStatus(Publishing);
        _actions.Publish(StageFile.Write(def), song, verdict =>
        {
            // The editor was left while the server thought it over: nobody is there to tell.
            if (Root.IsDestroyed)
                return;
            _publishing = false;
            Answered(verdict, revision);
        });
    }

    private void Answered(CommunityApi.Verdict verdict, int revision)
    {
        if (verdict.Stage is { } stage)
        {
            _published = stage;
            _publishedRevision = revision;
            SetStatus(Tr.Get("editor.published", ("stage", stage.Name), ("button", SeePublishedCaption)));
            return;
        }
        string error = string.IsNullOrEmpty(verdict.Error) ? CommunityApi.BadAnswer : verdict.Error;
        SetStatus(Tr.Get("editor.refused", ("error", error)));
        if (verdict.Column >= 0 && verdict.Column < _editor.Grid.Width)
            _view.MoveCursor(verdict.Column, _view.CursorRow, _editor.Grid.Width, false);
    }

    /// <summary>The button reads what it does now: publish, wait, or open the accepted stage.</summary>
    private void ShowPublishState()
    {
        string caption = _publishing ? Tr.Get("editor.publishing") : Published != null ? SeePublishedCaption : PublishCaption;
        Label label = Caption(_publish);
        if (label.Text != caption)
            label.Text = caption;
    }
}
