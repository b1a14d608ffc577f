using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Ui;

namespace Lumorin.Game;

// Stage packs: the catalogue refreshed at start-up, downloads with their progress on the select
// screen, the stage list rebuilt when packs change, and pack songs that load before a stage starts.
public sealed partial class LumorinGame
{
    private string _packTab = "";
    private string _packStatus = "";
    private readonly Dictionary<string, float> _packProgress = new(StringComparer.Ordinal);

    // The stage's pack song is still loading; the synthesised beat plays meanwhile.
    private bool _songPending;

    // Counts start requests so that only the latest one waiting for a song starts its stage.
    private int _songWait;

    public string PackTab => _packTab;
    public string PackStatus => _packStatus;
    public bool SongPending => _songPending;

    /// <summary>A pack clip the music player holds is only forgotten by the song cache, never destroyed under it.</summary>
    private void BootPacks() => PackMusic.InUse = clip => ReferenceEquals(_music.Clip, clip) && !_music.Clip!.IsDestroyed;

    /// <summary>Fetches the pack catalogue in the background and rebuilds the stage list when a new one came.</summary>
    public void RefreshPacks() => PackStore.Refresh(ok =>
    {
        if (ok && Instance == this)
            ReloadCatalog();
    });

    /// <summary>
    /// Rebuilds the stage list after the packs changed, in a menu only. The loaded stage stays when it is still
    /// listed; otherwise the last played one is loaded. An open select screen is built anew.
    /// </summary>
    public void ReloadCatalog()
    {
        if (!IsMenu)
            return;
        string? current = _level?.Def.Id;
        StageCatalog fresh = StageCatalog.Load();
        if (fresh.Stages.Count == 0)
            return;
        _catalog = fresh;
        int index = current != null ? fresh.IndexOf(current) : -1;
        if (index >= 0)
        {
            _stage = index;
        }
        else
        {
            _stage = -1;
            if (LoadStage(fresh.PlayableFrom(LastStageIndex())))
            {
                _music.Volume = menuMusicVolume * Settings.MusicVolume;
                StartClock(0);
            }
        }
        if (SelectOpen != null)
            ShowSelect();
    }

    /// <summary>Downloads a listed pack; its progress and any error show on the select screen while its tab is open.</summary>
    public void DownloadPack(string packId)
    {
        PackJ? pack = PackStore.Pack(packId);
        if (pack == null || PackStore.IsDownloading(packId))
            return;
        _packStatus = "Downloading… 0%";
        _packProgress[packId] = 0;
        SelectOpen?.SetStatus(_packStatus);
        SelectOpen?.SetProgress(packId, 0);
        PackStore.Download(pack, f =>
        {
            _packProgress[packId] = f;
            _packStatus = string.Format(CultureInfo.InvariantCulture, "Downloading… {0}%", Math.Round(f * 100, MidpointRounding.ToEven));
            if (_packTab == packId)
            {
                SelectOpen?.SetStatus(_packStatus);
                SelectOpen?.SetProgress(packId, f);
            }
        }, error =>
        {
            _packProgress.Remove(packId);
            if (Instance != this)
                return;
            _packStatus = error ?? "";
            if (_packTab == packId)
            {
                SelectOpen?.SetStatus(_packStatus);
                SelectOpen?.SetProgress(packId, -1);
            }
            if (error == null)
                ReloadCatalog();
        });
    }

    /// <summary>Deletes a pack's files and rebuilds the stage list without its stages; an open select screen then shows its download card.</summary>
    public void RemovePack(string packId)
    {
        PackJ? pack = PackStore.Pack(packId);
        if (pack == null || PackStore.IsDownloading(packId))
            return;
        PackStore.Remove(pack);
        ReloadCatalog();
    }

    private SelectScreen NewSelectScreen()
    {
        if (PackStore.Pack(_packTab) == null)
            _packTab = "";
        var screen = new SelectScreen(_uiRoot, _catalog, _packTab, _packStatus, Settings.Practice, StartStage, tab =>
        {
            _packTab = tab ?? "";
            _packStatus = "";
            ShowSelect();
        }, DownloadPack, RemovePack, practice =>
        {
            Settings.Practice = practice;
            ShowSelect();
        }, ShowTitle);
        if (_packProgress.TryGetValue(_packTab, out float f))
            screen.SetProgress(_packTab, f);
        return screen;
    }

    /// <summary>
    /// Plays catalogue stage <paramref name="index"/>; the title instead when it does not build. A pack stage
    /// whose song is not in memory yet waits for it, with "Loading the song…" on the select screen.
    /// </summary>
    public void StartStage(int index)
    {
        int ask = ++_songWait;
        LevelDef? def = index >= 0 && index < _catalog.Stages.Count ? _catalog.Stages[index] : null;
        if (music != null || def == null || !PackMusic.Needs(def) || PackMusic.TryGet(def, out _))
        {
            StartStageNow(index);
            return;
        }
        Mode askedIn = _mode;
        SelectOpen?.SetStatus("Loading the song…");
        PackMusic.Load(def, _ =>
        {
            // A newer start, a closed game or a player who moved on drops this one.
            if (Instance != this || ask != _songWait || (!IsMenu && _mode != askedIn))
                return;
            int now = _catalog.IndexOf(def.Id);
            if (now >= 0)
                StartStageNow(now);
        });
    }

    /// <summary>The stage's pack song when it is in memory; otherwise it starts loading and null plays the synthesised beat.</summary>
    private AudioClip? PackSong(LevelDef def)
    {
        if (!PackMusic.Needs(def))
            return null;
        if (PackMusic.TryGet(def, out AudioClip? clip))
            return clip;
        _songPending = true;
        PackMusic.Load(def, arrived =>
        {
            if (Instance != this || !_songPending || arrived == null || arrived.IsDestroyed || !IsMenu
                || _level == null || _level.Def.Id != def.Id)
                return;
            ApplySong(_level.Def);
            _music.Volume = menuMusicVolume * Settings.MusicVolume;
            StartClock(0);
        });
        return null;
    }

    /// <summary>A stage started while its song was still on its way takes the song once it is there.</summary>
    private void ApplyPendingSong()
    {
        TakePendingRecording();
        if (_songPending && _level != null && PackMusic.TryGet(_level.Def, out _))
            ApplySong(_level.Def);
    }
}
