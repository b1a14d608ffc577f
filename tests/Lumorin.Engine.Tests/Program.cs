using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests;

/// <summary>
/// The test assembly started as a child process: to run one window test (<see cref="ChildTestHost"/>),
/// or (<see cref="ChildProcess"/>) as a process that can be killed in the middle of a save, or that
/// meets a display, a sound system or a file the way the game does at start.
/// </summary>
public static partial class Program
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentProcessId();

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    public static int Main(string[] args)
    {
        if (ChildTestHost.TryRun(args, out int code))
            return code;
        switch (args.Length > 0 ? args[0] : "")
        {
            case "--prefs-writer":
                return PrefsWriter(args[1]);
            case "--prefs-save":
                var store = new PrefStore(args[1]);
                store.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
                return store.Save() ? 0 : 3;
            case "--open-window":
                if (!Window.TryOpen([], "Lumorin probe", "the probe"))
                    return 1;
                Window.Close();
                return 0;
            case "--open-window-twice":
                // The display is checked at the first open only; the test takes it away before the second.
                if (!Window.TryOpen([], "Lumorin probe", "the probe"))
                    return 1;
                Window.Close();
                Console.Out.WriteLine("closed");
                Console.Out.Flush();
                Console.In.ReadLine();
                return Window.TryOpen([], "Lumorin probe", "the probe") ? 0 : 1;
            case "--rasteriser":
                // What the GL driver was given: the renderer's name and the thread count in the C library's environment.
                if (!Window.TryOpen([], "Lumorin probe", "the probe"))
                    return 1;
                Console.Out.WriteLine(Window.Renderer);
                Console.Out.WriteLine(System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GetEnv("LP_NUM_THREADS")) ?? "unset");
                Window.Close();
                return 0;
            case "--data-folder":
                if (AppData.TryPrepare(out var problem))
                    return 0;
                Console.Error.WriteLine(problem);
                return 1;
            case "--open-windows":
                // Windows one after another, as a test process opens them; each drawn once.
                for (int i = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture); i > 0; i--)
                {
                    Window.Open(320, 180, "Lumorin probe", what: "the probe");
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.EndDrawing();
                    Window.Close();
                }
                return 0;
            case "--tethered-sleep":
                // A test host with a tethered program: the test kills this process and watches the program go.
                var sleeper = TetheredProcess.Start(new System.Diagnostics.ProcessStartInfo("sleep", ["600"]), args[1]);
                Console.Out.WriteLine(sleeper.Group.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
                return 0;
            case "--open-audio":
                using (AudioSystem.Open())
                    return 0;
            default:
                Console.Error.WriteLine("unknown child mode");
                return 64;
        }
    }

    /// <summary>Saves for ever, one more coin each time, small and 5 MB files in turn.</summary>
    private static int PrefsWriter(string path)
    {
        var store = new PrefStore(path);
        int coins = store.GetInt("coins");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var big = new string('x', 5 * 1024 * 1024);
        int parent = GetParentProcessId();
        for (long i = 0; ; i++)
        {
            // A test host that died cannot kill its writer: the writer stops on its own.
            if (GetParentProcessId() != parent)
                return 4;
            coins++;
            store.SetInt("coins", coins);
            store.SetString("check", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("pad", i % 2 == 0 ? "small" : big);
            if (!store.Save())
                return 2;
        }
    }
}
