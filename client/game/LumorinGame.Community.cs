using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Game;

// Community stages: the select screen's tab (its pages, downloads, likes and reports go through
// CommunityShelf) and the editor's publish, whose accepted stage opens in that tab.
public sealed partial class LumorinGame
{
    private CommunityShelf MakeCommunity()
    {
        var shelf = new CommunityShelf(new CommunityApi(), CommunityDownloads.InDataFolder(), CommunityTabOpen);
        shelf.Updated += () =>
        {
            if (CommunityTabOpen())
                ShowSelect();
        };
        shelf.Changed += ReloadCatalog;
        shelf.Progressed += (id, fraction) =>
        {
            if (!CommunityTabOpen())
                return;
            SelectOpen!.Community?.SetProgress(id, fraction);
            SelectOpen.SetStatus(shelf.Status);
        };
        return shelf;
    }

    private bool CommunityTabOpen() => SelectOpen != null && _packs.Tab == SelectScreen.CommunityTab;

    private CommunityCards.Actions CommunityActions() => new(_community,
        _community.SetSort,
        _community.More,
        _community.Download,
        PlayCommunityStage,
        _community.Like,
        _community.Report,
        _community.Reload);

    /// <summary>Plays a downloaded community stage like any other (its board is the server's); the server counts the play.</summary>
    private void PlayCommunityStage(string id)
    {
        CommunityWire.StageJ? stage = _community.Find(id);
        int index = stage != null && CommunityShelf.IsInstalled(stage) ? Catalog.IndexOf(CommunityShelf.LevelId(stage)) : -1;
        if (index < 0)
            return;
        _community.Played(id);
        StartStage(index);
    }

    /// <summary>The select screen on the Community tab; a stage just published is looked for under "New" and put in focus.</summary>
    public void ShowCommunity(string? publishedId = null)
    {
        _packs.Open(SelectScreen.CommunityTab);
        if (publishedId != null)
            _community.ShowPublished(publishedId);
        ShowSelect();
    }

    /// <summary>The editor's publish: the saved stage's file and its song to the server, the verdict back to the editor.</summary>
    private void Publish(string levelJson, byte[]? song, Action<CommunityApi.Verdict> done) => _community.Api.Publish(levelJson, song, done);
}
