/*
 * Builds the practice controls under one root on the first SetPractice(true); later calls toggle
 * that root, so the callbacks given first stay in use.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Lang;

namespace Lumorin.Ui;

public sealed partial class Hud
{
    // Built on the first practice run only: most players never open practice, so most HUDs never pay for it.
    private void BuildPractice(Action? onCheckpoint, Action? onUndo)
    {
        RectTransform root = UiKit.Stretch(UiKit.Rect("Practice", _safe.Node));
        _practiceRoot = root.Node;
        UiNode p = _practiceRoot;

        var badge = UiKit.Image("Badge", p, Theme.Mint, UiKit.Pill());
        // Arrange skips the badge while it is null, so the current shift is applied here: on a
        // narrow HUD, y is -104 - 110 = -214.
        _practiceBadge = UiKit.Place(badge.Rect, new Vector2(0, 1), new Vector2(40, -104 - _rowShift), new Vector2(220, 56));
        var badgeText = UiKit.Label("Text", badge.Node, Tr.Get("hud.practice"), 30, Theme.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(badgeText.Rect);

        var cp = UiKit.Button("Checkpoint", p, Tr.Get("hud.checkpoint"), 38, onCheckpoint, UiKit.Pill(), UiKit.WithAlpha(White, 0.24f), White, 16);
        UiKit.Place(cp.Rect, Vector2.Zero, new Vector2(40, 40), new Vector2(300, 110));
        // IsOnButton reads both hit rects without a null check once the practice root is active.
        _cpRect = UiKit.HitArea(cp);
        var undo = UiKit.Button("Undo", p, Tr.Get("hud.undo"), 34, onUndo, UiKit.Pill(), UiKit.WithAlpha(White, 0.16f), White, 16);
        UiKit.Place(undo.Rect, Vector2.Zero, new Vector2(370, 40), new Vector2(170, 110));
        _undoRect = UiKit.HitArea(undo);

        // SetCheckpoints does nothing until this label exists, so a count sent earlier is not
        // kept.
        _cpCount = Ui.Outlined(Text("Count", p, "", 28, UiKit.WithAlpha(White, 0.8f), TextAlign.MiddleLeft, Vector2.Zero, new Vector2(570, 70), new Vector2(400, 50)));
    }
}
