using Lumorin.Engine;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Game;

/// <summary>
/// The game's side of the crash reporter and the play log: where the player is (screen, stage,
/// practice), the window's focus, the end of the game, and each attempt's record sent whenever
/// a run gives way to a menu or the results.
/// </summary>
public sealed class DiagWatch
{
    /// <summary>Set to "1" to make the game crash on its first frame; see <see cref="TestCrashHonoured"/>.</summary>
    public const string TestCrashVariable = "LUMORIN_TEST_CRASH";

    private LumorinGame.Mode _mode;
    private string _stage = "";
    private bool _practice;
    private bool _focus = true;
    private bool _clearOpen;
    private bool _contextSent;
    private readonly GameLoop? _loop;

    /// <summary>Starts the reporter; a quitting loop tells it the game ended cleanly.</summary>
    public DiagWatch(GameLoop? loop)
    {
        CrashReporter.Boot();
        _loop = loop;
        if (_loop != null)
            _loop.Quitting += CrashReporter.Quit;
    }

    /// <summary>
    /// Only a game pointed at a server on this machine (a test setup) crashes on request, so a stray
    /// variable can never break a player's game.
    /// </summary>
    public static bool TestCrashHonoured(string? flag, BackendConfig? config) =>
        flag == "1" && config != null && Uri.TryCreate(config.ApiUrl, UriKind.Absolute, out Uri? api) && api.IsLoopback;

    /// <summary>True when the environment asks this game to crash on purpose and it may.</summary>
    public static bool CrashRequested() =>
        TestCrashHonoured(Environment.GetEnvironmentVariable(TestCrashVariable), Backend.Config);

    // The crash reporter's own end-to-end check needs a game that really dies. The loop guards every
    // component and hook, so the fault is thrown where nothing catches it, and this frame waits for
    // the process to go down with it.
    public static void CrashOnPurpose(float _)
    {
        var crash = new Thread(static () => throw new InvalidOperationException("crash on purpose (" + TestCrashVariable + ")"))
        {
            Name = "Lumorin test crash",
        };
        crash.Start();
        crash.Join();
    }

    /// <summary>
    /// First thing of a frame: a changed screen, stage or practice flag, the results opening (what
    /// was played goes out then), the focus unless <paramref name="capturing"/>, the reporter's own frame.
    /// </summary>
    public void Tick(LumorinGame.Mode mode, string stage, bool practice, bool clearOpen, bool capturing)
    {
        if (!CrashReporter.Available)
            return;
        if (!_contextSent || mode != _mode || practice != _practice
            || !string.Equals(stage, _stage, StringComparison.Ordinal))
        {
            _contextSent = true;
            _mode = mode;
            _stage = stage;
            _practice = practice;
            CrashReporter.SetContext(mode.ToString(), stage, practice);
        }
        // The results are a pause in play worth using.
        if (clearOpen && !_clearOpen)
            PlayLog.Flush();
        _clearOpen = clearOpen;
        if (!capturing)
        {
            bool focused = AppFocus.Focused;
            if (focused != _focus)
            {
                if (focused)
                    CrashReporter.Resume();
                else
                    CrashReporter.Pause();
                _focus = focused;
            }
        }
        CrashReporter.Update();
    }

    /// <summary>An attempt's record is closed: the play log keeps it for the next send.</summary>
    public static void Played(PlayRecord record, FrameStats frames) => PlayLog.Finish(record, frames);

    /// <summary>A menu opened: what was played goes out.</summary>
    public static void MenuOpened() => PlayLog.Flush();

    /// <summary>The game is over, cleanly.</summary>
    public void End()
    {
        if (_loop != null)
            _loop.Quitting -= CrashReporter.Quit;
        CrashReporter.Quit();
        CrashReporter.Stop();
    }
}
