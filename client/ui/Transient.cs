using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Marks an effect layer that comes and goes within a fraction of a second (the HUD's flash): the
/// layout check measures the screen as it stands without it, not a moment caught mid-flash.
/// </summary>
public sealed class Transient : UiComponent
{
}
