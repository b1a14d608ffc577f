using Lumorin.Core;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Game;

/// <summary>
/// One stage being played: the song clock, the one button, the simulation stepped as far as the
/// song has gone, judging, notes, pause and resume, and the attempt's history. It knows nothing of
/// the scene, the screens or the stores: what happens goes out through <see cref="IRunEvents"/>,
/// so a whole attempt can be driven without a window. The button's presses and releases come in
/// through a <see cref="JumpButton"/>, each applied at the tick nearest the song time it happened
/// (a press known only to the frame's poll at the first tick of the frame's batch), never at a
/// tick an earlier frame already stepped nor at one the song has not reached.
/// </summary>
public sealed class RunDriver
{
    /// <summary>At most half a second of game time a frame, so a stall catches up instead of freezing.</summary>
    public const int MaxStepsPerFrame = 120;

    /// <summary>A tap shorter than a frame still holds the button this many ticks (50 ms).</summary>
    public const int TapTicks = 12;

    private readonly SongClock _clock;
    private readonly IRunEvents _events;
    private readonly Func<float> _inputOffsetMs;
    private Level _level = null!;

    private SimState _s;
    private readonly List<SimState> _history = [];
    private readonly List<bool> _inputs = [];
    private readonly RhythmScore _score = new();
    private int _attempt;
    private int _deaths;
    private bool _practice;
    private bool _fromStart; // deaths restart from the beginning: no automatic checkpoints
    private int _tapUntil;
    private int _replayUntil;
    private int _unjudgedUntil; // a lead-in replays ticks judged before the pause: never twice
    private bool _leadIn;
    private bool _pressLatch;
    private int[] _noteTick = [];
    private bool _pausedWhileDying;
    private bool _realSong;
    private Replay? _auto;
    private readonly Checkpoints _cp = new();
    private PlayRecord? _play;
    private readonly FrameStats _frames = new();

    // The button's edges not yet applied, by tick, and whether it is down by their account.
    private readonly List<(int Tick, JumpEdge Edge)> _pending = new(16);
    private bool _held;
    private readonly JumpButton _polled = new();

    /// <param name="inputOffsetMs">How late the player's taps land, in milliseconds, asked each time the song is scheduled.</param>
    public RunDriver(SongClock clock, IRunEvents events, Func<float> inputOffsetMs)
    {
        _clock = clock;
        _events = events;
        _inputOffsetMs = inputOffsetMs;
    }

    public Level Level => _level;
    public SimState State => _s;
    public RhythmScore Score => _score;
    public SongClock Clock => _clock;
    public IReadOnlyList<SimState> History => _history;
    public IReadOnlyList<bool> Inputs => _inputs;
    public int NoteCount => _noteTick.Length;

    public int Attempt
    {
        get => _attempt;
        set => _attempt = value;
    }

    public int Deaths => _deaths;

    public bool Practice
    {
        get => _practice;
        set => _practice = value;
    }

    public bool FromStart
    {
        get => _fromStart;
        set => _fromStart = value;
    }

    /// <summary>The song is a real recording, so the stage's offset applies.</summary>
    public bool RealSong
    {
        get => _realSong;
        set => _realSong = value;
    }

    public bool PausedWhileDying => _pausedWhileDying;
    public Replay? Auto => _auto;

    /// <summary>A capture run: no checkpoints are saved.</summary>
    public bool Capture;

    public Checkpoints Checkpoints => _cp;

    /// <summary>The attempt's record for the play log; null in a capture run or between attempts.</summary>
    public PlayRecord? PlayRecord => _play;

    public FrameStats Frames => _frames;

    /// <summary>End of the run-up being replayed after a continue; 0 when none.</summary>
    public int ReplayUntil => _replayUntil;

    /// <summary>The run-up after a continue or a pause is replaying: the button and the practice controls wait.</summary>
    public bool InRunUp => _s.Tick < _replayUntil;

    /// <summary>A lead-in after a pause is replaying.</summary>
    public bool InLeadIn => _leadIn && InRunUp;

    /// <summary>How much of the count-in ("3 · 2 · 1") the lead-in has reached: 0 to 3; 0 outside one.</summary>
    public int CountIn => InLeadIn ? LeadInCount.At(_clock.SongTime, _replayUntil / 240.0, _level.SecondsPerBeat) : 0;

    /// <summary>A new stage: one empty slot per note, the runner at the start.</summary>
    public void Load(Level level)
    {
        _level = level;
        _noteTick = new int[level.Notes.Length];
        _s = SimState.New();
    }

    /// <summary>The runner back at the start without an attempt (the menus' drifting camera).</summary>
    public void ResetState() => _s = SimState.New();

    /// <summary>Inputs come from this replay instead of the player (headless runs, captures).</summary>
    public void SetAutoReplay(Replay? replay) => _auto = replay;

    /// <summary>Tick 0 of a new attempt: state, taps, history, deaths, score and notes.</summary>
    public void BeginAttempt()
    {
        EndPlay(false);
        if (!Capture)
        {
            _play = new PlayRecord { Stage = _level.Def.Id ?? "", Practice = _practice };
            _frames.Reset();
        }
        _s = SimState.New();
        _tapUntil = 0;
        _replayUntil = 0;
        _unjudgedUntil = 0;
        _leadIn = false;
        _pending.Clear();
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
        _pressLatch = true;
        _cp.StartAttempt();
        _events.OnCheckpointCount(_cp.Count, false);
    }

    /// <summary>
    /// An attempt that picks up at <paramref name="tick"/> (a play-test from a column): the route's
    /// held ticks are played up to it without the player and kept as the run-up, whose last two
    /// seconds are shown as after a continue; from the tick on the button is the player's. The
    /// caller starts the song at the state's tick.
    /// </summary>
    public void BeginAttemptAt(IReadOnlyCollection<int> route, int tick)
    {
        ArgumentNullException.ThrowIfNull(route);
        BeginAttempt();
        // A play-test of a stage being made is nobody's record: no play log, no timing statistics.
        _play = null;
        var held = new HashSet<int>(route);
        while (_s.Tick < tick && !_s.Dead && !_s.Won)
        {
            bool h = held.Contains(_s.Tick + 1);
            Sim.Step(ref _s, h, _level);
            _history.Add(_s);
            _inputs.Add(h);
        }
        // A route that ends before the tick (or a tick of 0) hands over where it stands.
        _replayUntil = _s.Dead || _s.Won ? 0 : _s.Tick;
        _s = _history[Checkpoints.RunUpStart(_replayUntil)];
        if (_replayUntil == 0)
        {
            _history.RemoveRange(1, _history.Count - 1);
            _inputs.RemoveRange(1, _inputs.Count - 1);
        }
    }

    /// <summary>Schedules the song so that <paramref name="fromSongTime"/> sounds shortly.</summary>
    public void StartClock(double fromSongTime)
    {
        _clock.SongOffset = _realSong ? _level.Def.OffsetMs / 1000.0 : 0;
        _clock.InputOffsetMs = _inputOffsetMs();
        _clock.StartClock(fromSongTime);
    }

    /// <summary>Ignore the button until it is let go (the press that started or resumed the run).</summary>
    public void Latch() => _pressLatch = true;

    /// <summary>A frame of play with the button as one poll saw it: pressed since the last frame, held now.</summary>
    public void Play(double dt, bool pressed, bool held, bool onHudButton)
    {
        _polled.Begin();
        if (pressed || (held && !_polled.Held))
            _polled.Add(0, true, 0);
        if (!held && _polled.Held)
            _polled.Add(0, false, 0);
        Play(dt, _polled, onHudButton);
    }

    /// <summary>
    /// One frame of play: the clock, then the simulation up to the song's tick with the button's
    /// edges each at its own tick. A press on a HUD button never jumps, nor does the button while
    /// it is held since the run started or resumed.
    /// </summary>
    public void Play(double dt, JumpButton button, bool onHudButton)
    {
        if (button.Pressed && onHudButton)
            _pressLatch = true;
        if (_pending.Count == 0)
            _held = button.HeldBefore;
        if (_pressLatch && !button.Held && !button.Pressed)
            _pressLatch = false;

        _clock.AdvanceClock(dt);
        int first = _s.Tick + 1;
        foreach (JumpEdge e in button.Edges)
            Queue(TickOf(e, first), e);
        RunSimulation();
    }

    /// <summary>The tick nearest the song time of the edge, and not one already stepped.</summary>
    private int TickOf(in JumpEdge e, int first)
    {
        if (!e.Timed)
            return first;
        double tick = Math.Round(_clock.SongTimeAt(e.Stamp) * 240);
        return tick <= first ? first : (int)Math.Min(tick, int.MaxValue / 2);
    }

    /// <summary>In tick order; edges of one tick keep the order they came in.</summary>
    private void Queue(int tick, in JumpEdge e)
    {
        int at = _pending.Count;
        while (at > 0 && _pending[at - 1].Tick > tick)
            at--;
        _pending.Insert(at, (tick, e));
    }

    /// <summary>Applies the edges due by tick <paramref name="t"/>, about to be stepped; returns how many it took.</summary>
    private int ApplyEdges(int t, int from)
    {
        while (from < _pending.Count && _pending[from].Tick <= t)
        {
            JumpEdge e = _pending[from++].Edge;
            _held = e.HeldAfter;
            // A press shorter than a tick still holds the button for a tap's length.
            if (e.Down && !_pressLatch && _s.Tick >= _replayUntil)
                _tapUntil = t + TapTicks - 1;
            if (!e.HeldAfter)
                _pressLatch = false;
        }
        return from;
    }

    /// <summary>
    /// Counts a frame of play in the attempt's frame statistics: the frame's whole time, not the
    /// step the clock was given, so a long stall shows in full.
    /// </summary>
    public void CountFrame(double frameSeconds)
    {
        if (_play != null)
            _frames.Add(frameSeconds);
    }

    /// <summary>Closes the attempt's record, if one is open, and hands it on through <see cref="IRunEvents.OnPlayEnded"/>.</summary>
    public void EndPlay(bool cleared)
    {
        if (_play == null)
            return;
        PlayRecord p = _play;
        _play = null;
        p.Cleared = cleared;
        p.Pct = cleared ? 100 : _s.Percent(_level);
        p.Deaths = _deaths;
        p.Sec = (float)(Math.Round(_s.Tick * 10 / 240.0, MidpointRounding.ToEven) / 10);
        _events.OnPlayEnded(p, _frames);
    }

    /// <summary>Steps the simulation up to the tick the song has reached.</summary>
    private void RunSimulation()
    {
        int target = (int)Math.Floor(Math.Max(0, _clock.SongTime) * 240);
        int applied = 0;
        for (int steps = 0; _s.Tick < target && steps < MaxStepsPerFrame && !_s.Dead && !_s.Won; steps++)
        {
            bool wasGrounded = _s.Grounded;
            int t = _s.Tick + 1;
            applied = ApplyEdges(t, applied);
            bool replaying = _s.Tick < _replayUntil;
            if (replaying)
            {
                _s = _history[t];
            }
            else
            {
                bool held = _auto != null ? _auto.HeldAt(t) : (_held && !_pressLatch) || _s.Tick < _tapUntil;
                Sim.Step(ref _s, held, _level);
                _history.Add(_s);
                _inputs.Add(held);
            }
            if (_s.Event != SimEvent.None)
                _tapUntil = 0;
            CollectNotes(t);
            if (!wasGrounded && _s.Grounded)
                _events.OnLanded(replaying);
            if ((_practice || !replaying) && t > _unjudgedUntil && _score.TryAdd(_level, _s, out Grade grade, out double offset))
                _events.OnJudged(grade, offset);
            if (_s.Event != SimEvent.None)
                _events.OnLaunched(_s.Event);
            if (_s.Tick % 8 == 0)
                _events.OnTrailTick();
            if (replaying && t == _replayUntil)
            {
                _leadIn = false;
                _events.OnRunUpDone(_cp.Count > 0 ? _cp.Last.Percent(_level) : 0);
            }
            else if (!replaying && !Capture && !_fromStart && _s.Grounded && !_s.Dead && !_s.Won && _cp.Due(_s.Percent(_level)))
                SaveCheckpoint();
        }
        _pending.RemoveRange(0, applied);
        _events.OnProgress(_s.Percent(_level));
        if (_s.Dead)
            _events.OnDied();
        else if (_s.Won)
        {
            EndPlay(true);
            _events.OnCleared();
        }
    }

    /// <summary>Saves the current state as a checkpoint; a second save on the same tick keeps one.</summary>
    public void SaveCheckpoint()
    {
        if (_cp.Save(_s, _score))
            _events.OnCheckpointSaved(_s);
        _events.OnCheckpointCount(_cp.Count, false);
    }

    /// <summary>The practice button: on the ground at once, in the air on the next landing.</summary>
    public void PlaceCheckpoint()
    {
        if (!_practice || InRunUp)
            return;
        if (_s.Grounded)
        {
            SaveCheckpoint();
            return;
        }
        _cp.Request();
        _events.OnCheckpointCount(_cp.Count, true);
    }

    /// <summary>The practice undo: a waiting request first, else the last checkpoint.</summary>
    public void UndoCheckpoint()
    {
        if (InRunUp)
            return;
        if (_cp.Pending)
        {
            _cp.CancelRequest();
        }
        else if (_cp.Count > 0)
        {
            _cp.RemoveLast();
            _events.OnCheckpointUndone(_cp.Count > 0 ? _cp.Last.Percent(_level) : 0);
        }
        _events.OnCheckpointCount(_cp.Count, false);
    }

    /// <summary>Drops every checkpoint (each stage start).</summary>
    public void ClearCheckpoints()
    {
        _cp.Clear();
        _events.OnCheckpointsCleared();
        _events.OnCheckpointCount(0, false);
    }

    /// <summary>
    /// After a death with a checkpoint: the record is cut back to the checkpoint, the runner goes
    /// two seconds before it to replay the way in, the score is restored (reset in practice, where
    /// the run-up is judged again) and notes found after it must be found again. The caller
    /// restarts the song at the state's tick. False without a checkpoint.
    /// </summary>
    public bool ResumeFromCheckpoint()
    {
        if (_cp.Count == 0)
            return false;
        SimState cp = _cp.Last;
        _tapUntil = 0;
        _pending.Clear();
        _replayUntil = cp.Tick;
        _unjudgedUntil = 0;
        _leadIn = false;
        int keep = cp.Tick + 1;
        _history.RemoveRange(keep, _history.Count - keep);
        _inputs.RemoveRange(keep, _inputs.Count - keep);
        _deaths += 1;
        _s = _history[Checkpoints.RunUpStart(cp.Tick)];
        _cp.ContinuedAt(cp.Percent(_level));
        if (_practice)
            _score.Reset();
        else
            _score.RestoreFrom(_cp.LastScore);
        for (int i = 0; i < _noteTick.Length; i++)
        {
            if (_noteTick[i] > cp.Tick)
                _noteTick[i] = 0;
        }
        _pressLatch = true;
        return true;
    }

    private void CollectNotes(int t)
    {
        for (int i = 0; i < _noteTick.Length; i++)
        {
            if (_noteTick[i] != 0 || !_level.TouchesNote(_s, i))
                continue;
            _noteTick[i] = t;
            if (t > _replayUntil)
                _events.OnNoteCollected(i);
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

    public int NotesCollectedCount()
    {
        int n = 0;
        foreach (int t in _noteTick)
        {
            if (t != 0)
                n++;
        }
        return n;
    }

    /// <summary>A pause during the death pause respawns on resume.</summary>
    public void Pause(bool dying)
    {
        _tapUntil = 0;
        _pending.Clear();
        _pausedWhileDying = dying;
    }

    /// <summary>
    /// Resuming after a pause: the runner goes back two seconds and replays them as a run-up to
    /// where the pause came, the way a continue does, with the song playing from there, so the
    /// player is back in rhythm when the button is theirs again. Those ticks were judged the first
    /// time and are not judged again. Paused inside a run-up, the run-up still ends where it would have.
    /// </summary>
    public void ResumeWithLeadIn()
    {
        int at = _s.Tick;
        _tapUntil = 0;
        _pending.Clear();
        _replayUntil = Math.Max(_replayUntil, at);
        _unjudgedUntil = Math.Max(_unjudgedUntil, at);
        _leadIn = true;
        _s = _history[Checkpoints.RunUpStart(at)];
        _pressLatch = true;
        StartClock(_s.Tick / 240.0);
    }

    /// <summary>The current attempt as a replay: identity, claimed score and every held tick.</summary>
    public Replay BuildReplay(string character, Look look, long playedAt)
    {
        var r = new Replay
        {
            StageId = _level.Def.Id ?? "",
            StageHash = Replay.LevelHash(_level.Def),
            Character = character,
            Deaths = _deaths,
            ClaimedScore = _score.Score,
            PlayedAt = playedAt,
        };
        look.WriteTo(r);
        r.SetInput(_inputs);
        return r;
    }
}
