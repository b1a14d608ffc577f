using Lumorin.Engine;
using Lumorin.Online;

namespace Lumorin.Game;

// The controller's side of the crash reporter and the play log: where the player is, the focus,
// the end of the game, and the play log sent whenever a run gives way to a menu or the results.
public sealed partial class LumorinGame
{
    /// <summary>Set to "1" to make the game crash on its first frame; see <see cref="TestCrashHonoured"/>.</summary>
    public const string TestCrashVariable = "LUMORIN_TEST_CRASH";

    private Mode _diagMode = (Mode)(-1);
    private string _diagStage = "";
    private bool _diagPractice;
    private bool _diagFocus = true;
    private bool _diagClearOpen;
    private GameLoop? _diagLoop;

    private void BootDiag()
    {
        CrashReporter.Boot();
        _diagLoop = GameLoop.Current;
        if (_diagLoop != null)
            _diagLoop.Quitting += CrashReporter.Quit;
        if (TestCrashHonoured(Environment.GetEnvironmentVariable(TestCrashVariable), Backend.Config))
            Node.Scene.AddLateUpdate(CrashOnPurpose);
    }

    // The crash reporter's own end-to-end check needs a game that really dies. The loop guards every
    // component and hook, so the fault is thrown where nothing catches it, and this frame waits for
    // the process to go down with it.
    private static void CrashOnPurpose(float _)
    {
        var crash = new Thread(static () => throw new InvalidOperationException("crash on purpose (" + TestCrashVariable + ")"))
        {
            Name = "Lumorin test crash",
        };
        crash.Start();
        crash.Join();
    }

    /// <summary>
    /// Only a game pointed at a server on this machine (a test setup) crashes on request, so a stray
    /// variable can never break a player's game.
    /// </summary>
    public static bool TestCrashHonoured(string? flag, BackendConfig? config) =>
        flag == "1" && config != null && Uri.TryCreate(config.ApiUrl, UriKind.Absolute, out Uri? api) && api.IsLoopback;

    /// <summary>First thing of a frame: a changed screen, stage or practice flag, the focus, the reporter's own frame.</summary>
    private void TickDiag()
    {
        if (!CrashReporter.Available)
            return;
        string stage = _level?.Def.Id ?? "";
        bool practice = _run.Practice;
        if (_mode != _diagMode || practice != _diagPractice || !string.Equals(stage, _diagStage, StringComparison.Ordinal))
        {
            _diagMode = _mode;
            _diagStage = stage;
            _diagPractice = practice;
            CrashReporter.SetContext(_mode.ToString(), stage, practice);
        }
        // The results are a pause in play worth using: what was played goes out when they open.
        bool clearOpen = _mode == Mode.Cleared && ClearOpen != null;
        if (clearOpen && !_diagClearOpen)
            PlayLog.Flush();
        _diagClearOpen = clearOpen;
        if (!Capturing)
        {
            bool focused = AppFocus.Focused;
            if (focused != _diagFocus)
            {
                if (focused)
                    CrashReporter.Resume();
                else
                    CrashReporter.Pause();
                _diagFocus = focused;
            }
        }
        CrashReporter.Update();
    }

    /// <summary>A menu closes the attempt's record and sends what was played.</summary>
    private void OnDiagMode(Mode mode)
    {
        if (mode >= Mode.Playing)
            return;
        _run?.EndPlay(false);
        PlayLog.Flush();
    }

    /// <summary>The controller is gone: the game is over, cleanly.</summary>
    private void EndDiag()
    {
        if (_diagLoop != null)
            _diagLoop.Quitting -= CrashReporter.Quit;
        CrashReporter.Quit();
        CrashReporter.Stop();
    }
}
