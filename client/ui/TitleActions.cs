namespace Lumorin.Ui;

/// <summary>Where each of the title screen's choices leads; a missing action leaves its button inert.</summary>
public sealed record TitleActions
{
    public Action? Play { get; init; }
    public Action? Stages { get; init; }
    public Action? Characters { get; init; }
    public Action? Create { get; init; }
    public Action? Settings { get; init; }
    public Action? Ranking { get; init; }
    public Action? Wardrobe { get; init; }
    public Action? Stats { get; init; }
    public Action? Daily { get; init; }
    public Action? Quit { get; init; }
}
