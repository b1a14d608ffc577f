using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Dev;

/// <summary>
/// "--demo-hud": the HUD in the middle of a run, then the title screen, then the pause screen over
/// the HUD, each held for two seconds. "--window WxH" sets the size; "--shots DIR" saves
/// "hud.png", "title.png" and "pause.png" there and quits after the last one.
/// </summary>
public static class HudDemo
{
    private const float Hold = 2;

    public static int Run(string[] args)
    {
        string? shots = DevHost.Arg(args, "--shots");
        if (shots != null && !DevHost.Folder(shots))
            return 1;
        using DevHost? host = DevHost.Open(args, "Lumorin HUD demo", "the HUD demo");
        if (host == null)
            return 1;
        var loop = host.Loop;
        var theme = new Theme();
        loop.Scene.Create("Camera").Add<Camera>().Background = theme.Deep;
        UiSystem sys = UiKit.EnsureEventSystem();
        var ui = new UiNode("UI", sys.Root);

        Hud hud = MidRun(ui, theme);
        TitleScreen? title = null;
        PauseScreen? pause = null;
        int stage = 0;
        float t = 0;
        int frames = 0;
        loop.AddFrameEnd(() =>
        {
            float dt = loop.DeltaTime;
            hud.Tick(dt);
            title?.Tick(dt);
            t += dt;
            frames++;
            if (stage == 0 && frames == 14)
                ShowJudge(hud);
            // Shots wait for a few frames of animation, so the banner has grown and the judgement is still up.
            bool shoot = shots != null && frames == 18;
            bool next = shots != null ? frames >= 20 : t >= Hold;
            if (shoot && !host.Save(Path.Combine(shots!, stage switch { 0 => "hud.png", 1 => "title.png", _ => "pause.png" })))
            {
                loop.Quit();
                return;
            }
            if (!next)
                return;
            frames = 0;
            t = 0;
            stage++;
            if (stage == 1)
            {
                hud.Root.Active = false;
                title = new TitleScreen(ui, null, null, new LevelDef { Id = "sunrise", Name = "Sunrise Hop" }, true,
                    new TitleActions());
            }
            else if (stage == 2)
            {
                title!.Root.Destroy();
                title = null;
                hud.Root.Active = true;
                pause = new PauseScreen(ui, null, null, null, null);
            }
            else if (shots != null)
                loop.Quit();
            else
            {
                // Round again when looking by eye.
                pause!.Root.Destroy();
                pause = null;
                hud.Root.Destroy();
                hud = MidRun(ui, theme);
                stage = 0;
            }
        });
        loop.Run();
        return host.ExitCode;
    }

    // A run at 62 %: a just-perfect beside the runner, a combo banner, a ghost being chased.
    private static Hud MidRun(UiNode ui, Theme theme)
    {
        var hud = new Hud(ui, theme, null, null);
        hud.SetBeat(0.5);
        hud.SetMilestones(false, 78, true);
        hud.SetAttempt(7, false, 0, false);
        hud.SetProgress(62);
        var score = new RhythmScore();
        for (int i = 0; i < 30; i++)
            score.Add(i % 3 == 0 ? 4 : 18);
        hud.SetScore(score, null);
        hud.SetGhost("Mina");
        hud.SetGhostGap(-1250);
        hud.SetTarget("Gold", 4200);
        ShowJudge(hud);
        return hud;
    }

    // Beside where a runner would be, at 30 % of the width.
    private static void ShowJudge(Hud hud) =>
        hud.ShowJudge(Grade.Perfect, -3.2, Window.Width * 0.3f, Window.Height * 0.62f);
}
