using System.Numerics;
using System.Text.Json;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Dev.Layout;

/// <summary>
/// Checks the layout of every picture a tour takes: draws the frame once more with every text
/// hidden (what lies behind the texts), runs the rules and appends what they find to a report file,
/// one JSON line each.
/// </summary>
internal sealed class LayoutInspector(string reportFile, string tour)
{
    public void Inspect(DevHost host, string shot)
    {
        if (UiHost.System is not { } sys)
            return;
        List<LayoutFinding> found = Check(host.Loop, sys, tour + "/" + shot);
        if (found.Count == 0)
            return;
        try
        {
            File.AppendAllLines(reportFile, found.Select(f => JsonSerializer.Serialize(f)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not write the layout report " + reportFile + ": " + e.Message);
        }
    }

    /// <summary>The findings of the frame as <paramref name="sys"/> stands now, in the open window.</summary>
    public static List<LayoutFinding> Check(GameLoop loop, UiSystem sys, string shot)
    {
        // A screen built in the frame's own update has not been laid out yet: measure it where it goes.
        sys.Layout();
        var hidden = new List<(Label Label, Vector4 Tint)>();
        var flashes = new List<UiNode>();
        Hide(sys.Root, hidden, flashes);
        loop.Draw();
        byte[] textless = Screen.ReadRgba(out int width, out int height);
        loop.Present();
        foreach ((Label label, Vector4 tint) in hidden)
            label.Tint = tint;
        foreach (UiNode flash in flashes)
            flash.Active = true;
        return LayoutRules.Check(TextInk.Visible(sys, width, height), textless, width, height, shot, SizeName(width, height, sys.UiScale));
    }

    /// <summary>"1280x720", or "1280x720@150" at a UI size other than 100 %, as the check's runs are named.</summary>
    public static string SizeName(int width, int height, float uiScale)
    {
        int percent = (int)MathF.Round(uiScale * 100);
        return width + "x" + height + (percent == 100 ? "" : "@" + percent);
    }

    // The texts, and the passing effect layers: what lies behind the texts, as the screen stands.
    private static void Hide(UiNode node, List<(Label, Vector4)> hidden, List<UiNode> flashes)
    {
        if (node.Active && node.GetComponent<Transient>() != null)
        {
            node.Active = false;
            flashes.Add(node);
            return;
        }
        foreach (UiComponent c in node.Components)
        {
            if (c is Label l)
            {
                hidden.Add((l, l.Tint));
                l.Tint = l.Tint with { W = 0 };
            }
        }
        foreach (UiNode child in node.Children)
            Hide(child, hidden, flashes);
    }
}
