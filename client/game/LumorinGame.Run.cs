using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

// The run driver: the song clock, the one button, the simulation stepped as far as the song has
// gone, judging, notes, deaths, pause and resume, and the attempt's history.
public sealed partial class LumorinGame
{
    /// <summary>At most half a second of game time a frame, so a stall catches up instead of freezing.</summary>
    public const int MaxStepsPerFrame = 120;

    /// <summary>A tap shorter than a frame still holds the button this many ticks (50 ms).</summary>
    public const int TapTicks = 12;

    private SimState _s;
    private readonly List<SimState> _history = [];
    private readonly List<bool> _inputs = [];
    private readonly RhythmScore _score = new();
    private int _attempt;
    private int _deaths;
    private bool _practice;
    private bool _fromStart; // deaths restart from the beginning: what checkpoints will read
    private int _tapUntil;
    private int _replayUntil;
    private bool _pressLatch;
    private int[] _noteTick = [];
    private double _pausedSongTime;
    private bool _pausedWhileDying;
    private bool _realSong;
    private Replay? _auto;

    public IReadOnlyList<SimState> History => _history;
    public IReadOnlyList<bool> Inputs => _inputs;

    /// <summary>Plays catalogue stage <paramref name="index"/>.</summary>
    public void StartStage(int index) => StartStageNow(index);

    public void StartStageNow(int index)
    {
        CloseScreens();
        LoadStage(index);
        _practice = Settings.Practice;
        if (_practice)
        {
            _fromStart = false;
        }
        else
        {
            _fromStart = Settings.RestartFromStart;
            Progress.LastStage = index;
            Progress.LastStageId = _level.Def.Id ?? "";
        }
        _attempt = 1;
        ShowRunViews();
        BeginAttempt();
    }

    /// <summary>Restarts the current stage from tick 0.</summary>
    public void BeginAttempt()
    {
        _s = SimState.New();
        _tapUntil = 0;
        _replayUntil = 0;
        // Room for the whole run up front: the history grows by a state every tick and must not
        // reallocate in the middle of play.
        int ticks = ReplayCheck.TickLimit(_level) + 1;
        _history.Clear();
        _history.EnsureCapacity(ticks);
        _history.Add(_s);
        _inputs.Clear();
        _inputs.EnsureCapacity(ticks);
        _inputs.Add(false);
        _deaths = 0;

        _score.Reset();
        Array.Clear(_noteTick);
        ResetRunViews();
        if (!_practice)
            Progress.AddAttempt(_level.Def);

        PlaceCamera(0, true);
        SetMode(Mode.Playing);
        _pressLatch = true;
        _music.Volume = Settings.MusicVolume;
        StartClock(0);
    }

    /// <summary>Inputs come from this replay instead of the player (headless runs, captures).</summary>
    public void SetAutoReplay(Replay? replay) => _auto = replay;

    private void SetMode(Mode mode)
    {
        _mode = mode;
        _modeTime = 0;
    }

    private void StartClock(double fromSongTime)
    {
        _clock.SongOffset = _realSong ? _level.Def.OffsetMs / 1000.0 : 0;
        _clock.InputOffsetMs = inputOffsetMs + Settings.InputOffsetMs;
        _clock.StartClock(fromSongTime);
    }

    private void HandleInput(float dt)
    {
        bool pressed = TapInput.PressedAt(out Vector2 position);
        bool held = TapInput.Held;
        if (pressed && _mode is (Mode.Playing or Mode.Dying) && IsOnPauseButton(position))
        {
            Pause();
            return;
        }
        if (TapInput.PausePressed)
        {
            switch (_mode)
            {
                case Mode.Select or Mode.Characters or Mode.Settings or Mode.Ranking or Mode.Wardrobe or Mode.Cleared:
                    ShowTitle();
                    return;
                case Mode.Playing or Mode.Dying:
                    Pause();
                    return;
                case Mode.Paused:
                    Resume();
                    return;
            }
        }
        if (_mode != Mode.Playing)
            return;

        bool input = pressed || held;
        if (pressed && IsOnHudButton(position))
            _pressLatch = true;
        if (_pressLatch && !held && !pressed)
            _pressLatch = false;
        if (_pressLatch)
            input = false;
        else if (pressed && _s.Tick >= _replayUntil)
            _tapUntil = _s.Tick + TapTicks;

        _clock.AdvanceClock(dt);
        RunSimulation(input);
    }

    /// <summary>Steps the simulation up to the tick the song has reached.</summary>
    public void RunSimulation(bool input)
    {
        int target = (int)Math.Floor(Math.Max(0, _clock.SongTime) * 240);
        for (int steps = 0; _s.Tick < target && steps < MaxStepsPerFrame && !_s.Dead && !_s.Won; steps++)
        {
            bool wasGrounded = _s.Grounded;
            int t = _s.Tick + 1;
            bool replaying = _s.Tick < _replayUntil;
            if (replaying)
            {
                _s = _history[t];
            }
            else
            {
                bool held = _auto != null ? _auto.HeldAt(t) : input || _s.Tick < _tapUntil;
                Sim.Step(ref _s, held, _level);
                _history.Add(_s);
                _inputs.Add(held);
            }
            if (_s.Event != SimEvent.None)
                _tapUntil = 0;
            CollectNotes(t);
            if (!wasGrounded && _s.Grounded)
                OnLanded(replaying);
            if ((_practice || !replaying) && _score.TryAdd(_level, _s, out Grade grade, out double offset))
                OnJudged(grade, offset);
            if (_s.Event != SimEvent.None)
                OnLaunched(_s.Event);
            if (_s.Tick % 8 == 0)
                OnTrailTick();
        }
        OnProgress(_s.Percent(_level));
        if (_s.Dead)
            Die();
        else if (_s.Won)
            Clear();
    }

    private void CollectNotes(int t)
    {
        for (int i = 0; i < _noteTick.Length; i++)
        {
            if (_noteTick[i] != 0 || !_level.TouchesNote(_s, i))
                continue;
            _noteTick[i] = t;
            if (t > _replayUntil)
                OnNoteCollected(i);
        }
    }

    /// <summary>Bit i set for each note i (below 32) collected in this attempt.</summary>
    public int NotesCollected()
    {
        int mask = 0;
        for (int i = 0; i < _noteTick.Length && i < 32; i++)
        {
            if (_noteTick[i] != 0)
                mask |= 1 << i;
        }
        return mask;
    }

    private int NotesCollectedCount()
    {
        int n = 0;
        foreach (int t in _noteTick)
        {
            if (t != 0)
                n++;
        }
        return n;
    }

    private void Die()
    {
        SetMode(Mode.Dying);
        _music.Stop();
        PlayEffect(_dieClip, 1f);
        Haptics.Death();
        _shake = Settings.Effects == 0 ? 0.2f : 0.55f;
        if (!_practice)
            Progress.RecordPercent(_level.Def, _s.Percent(_level));
        OnDied();
    }

    private void TickDeath()
    {
        Juice.Slow = _modeTime < DeathSlowFor ? DeathSlowScale : 1f;
        if (_modeTime >= restartDelay)
            Respawn();
    }

    private void Respawn()
    {
        _attempt += 1;
        Juice.Slow = 1f;
        // Checkpoints come later: every respawn starts the stage over.
        BeginAttempt();
    }

    public void Pause()
    {
        if (_mode is not (Mode.Playing or Mode.Dying))
            return;
        _tapUntil = 0;
        _pausedWhileDying = _mode == Mode.Dying;
        _pausedSongTime = _clock.SongTime;
        SetMode(Mode.Paused);
        Juice.Slow = 1f;
        if (!_pausedWhileDying)
            _music.Pause();
        OpenPauseScreen();
    }

    public void Resume()
    {
        if (_mode != Mode.Paused)
            return;
        ClosePauseScreen();
        _pressLatch = true;
        if (_pausedWhileDying)
        {
            Respawn();
            _pressLatch = true;
            return;
        }
        SetMode(Mode.Playing);
        StartClock(_pausedSongTime);
    }

    public void GoHome()
    {
        if (!_practice && _mode is (Mode.Playing or Mode.Dying or Mode.Paused))
            Progress.RecordPercent(_level.Def, _s.Percent(_level));
        Prefs.SaveIfChanged();
        ShowTitle();
    }

    /// <summary>The current attempt as a replay: identity, claimed score and every held tick.</summary>
    public Replay BuildReplay()
    {
        var r = new Replay
        {
            StageId = _level.Def.Id ?? "",
            StageHash = Replay.LevelHash(_level.Def),
            Character = _char.Id,
            Deaths = _deaths,
            ClaimedScore = _score.Score,
            PlayedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        WriteLook(r);
        r.SetInput(_inputs);
        return r;
    }

    private void PlayEffect(Engine.Audio.AudioClip? clip, float volume)
    {
        if (clip != null && Settings.Sfx)
            _sfx.PlayOneShot(clip, volume);
    }
}
