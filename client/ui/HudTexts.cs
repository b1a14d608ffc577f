using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The HUD's lines that change during a run, cut at their placeholders once per language, so
/// the HUD writes them into its buffer without formatting.
/// </summary>
internal sealed class HudTexts
{
    public readonly StringTable Table;
    public readonly TextTemplate Combo, Milestone, Early, Late, Ghost, Target;
    public readonly string DeadOn, JustPerfect, Perfect, Great, Good;

    public HudTexts(StringTable table)
    {
        Table = table;
        TextTemplate Cut(string key) => TextTemplate.Parse(table.Get(key));
        Combo = Cut("hud.combo");
        Milestone = Cut("hud.combo_banner");
        Early = Cut("hud.early");
        Late = Cut("hud.late");
        Ghost = Cut("hud.ghost");
        Target = Cut("hud.target");
        DeadOn = table.Get("hud.dead_on");
        JustPerfect = table.Get("hud.just_perfect");
        Perfect = table.Get("hud.perfect");
        Great = table.Get("hud.great");
        Good = table.Get("hud.good");
    }
}
