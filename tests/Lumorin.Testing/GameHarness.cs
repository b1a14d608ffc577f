using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Testing;

/// <summary>
/// The real controller without a window: stages in a temporary resource folder, a fresh data
/// folder, and an audio clock that advances exactly as far as each frame renders.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly TempFolder _dir = new("lumorin-game-");
    private readonly DataFolderScope _data;
    private readonly string _oldRoot;
    private readonly float[] _buffer = new float[44100];

    public readonly GameLoop Loop;
    public readonly Mixer Mixer = new();
    private readonly LumorinGame? _game;

    /// <summary>The booted controller; throws when the boot failed (see <see cref="Booted"/>).</summary>
    public LumorinGame Game => _game ?? throw new InvalidOperationException("the game did not boot");

    /// <summary>False when the game refused to start on these stages.</summary>
    public bool Booted => _game != null;

    public GameHarness(params LevelDef[] stages) : this(false, stages)
    {
    }

    /// <param name="songs">Copy the game's recorded songs into the resource folder too.</param>
    public GameHarness(bool songs, params LevelDef[] stages)
        : this(songs, true, [.. stages.Select((s, i) => ($"{i:00}-{s.Id}.json", StageFile.Write(s)))])
    {
    }

    private GameHarness(bool songs, bool mustBoot, (string Name, string Text)[] files, Action? beforeBoot = null,
        IReadOnlyList<string>? args = null)
    {
        _data = new DataFolderScope(_dir.File("data"));
        _oldRoot = Resources.Root;
        Resources.Root = _dir.File("Resources");
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Levels"));
        if (songs)
        {
            string from = Path.Combine(_oldRoot, "Songs");
            string to = Path.Combine(Resources.Root, "Songs");
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from))
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach ((string name, string text) in files)
            File.WriteAllText(Path.Combine(Resources.Root, "Levels", name), text);
        beforeBoot?.Invoke();
        Input.Reset();
        Loop = new GameLoop();
        _game = GameBoot.Boot(Loop, Mixer, () => 0, args);
        if (_game == null && mustBoot)
        {
            Dispose();
            throw new InvalidOperationException("no stages");
        }
    }

    /// <summary>
    /// Stage files exactly as written, good or bad, by file name (the catalogue orders them by name);
    /// the game may refuse to boot on them, which <see cref="Booted"/> tells. <paramref name="beforeBoot"/>
    /// runs in the fresh data folder before the game starts (earlier progress, say).
    /// </summary>
    public static GameHarness FromFiles((string Name, string Text)[] files, Action? beforeBoot = null) =>
        new(false, false, files, beforeBoot);

    /// <summary>The game started with a command line (a capture run's options, say); without a window no frame is encoded.</summary>
    public static GameHarness WithArgs(IReadOnlyList<string> args, params LevelDef[] stages) =>
        new(false, true, [.. stages.Select((s, i) => ($"{i:00}-{s.Id}.json", StageFile.Write(s)))], null, args);

    public static LevelDef Stage(string id, string segments, int bpm = 120) =>
        new() { Id = id, Name = id, Bpm = bpm, Segments = [segments] };

    /// <summary>Runs one frame of <paramref name="dt"/> seconds, the audio output keeping pace.</summary>
    public void Frame(float dt = 1 / 60f) => Frame(dt, dt);

    /// <summary>A frame whose sound advanced <paramref name="audioSeconds"/> (a stall when larger than dt).</summary>
    public void Frame(float dt, double audioSeconds)
    {
        long target = (long)Math.Round((Mixer.Clock + audioSeconds) * Mixer.Rate);
        while (Mixer.FramesMixed < target)
        {
            int n = (int)Math.Min(_buffer.Length, target - Mixer.FramesMixed);
            Mixer.Render(_buffer.AsSpan(0, n));
        }
        Loop.Update(dt);
    }

    /// <summary>A frame that is also drawn and presented, so a real window's input is polled.</summary>
    public void DrawnFrame(float dt = 1 / 60f)
    {
        long target = (long)Math.Round((Mixer.Clock + dt) * Mixer.Rate);
        while (Mixer.FramesMixed < target)
        {
            int n = (int)Math.Min(_buffer.Length, target - Mixer.FramesMixed);
            Mixer.Render(_buffer.AsSpan(0, n));
        }
        Loop.Step(dt);
    }

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++)
            Frame(dt);
    }

    /// <summary>Presses and releases the jump key within one frame.</summary>
    public void Tap()
    {
        Input.SimulateKey(Key.Space, true);
        Input.SimulateKey(Key.Space, false);
    }

    public void Hold(bool held) => Input.SimulateKey(Key.Space, held);

    /// <summary>A click: the pointer goes down in one frame and up in the next.</summary>
    public void Click(Vector2 at)
    {
        Input.SimulatePointer(at, true);
        Frame();
        Input.SimulatePointer(at, false);
        Frame();
    }

    public void Dispose()
    {
        _game?.Node.Destroy();
        Input.Reset();
        Resources.Root = _oldRoot;
        _data.Dispose();
        _dir.Dispose();
    }
}
