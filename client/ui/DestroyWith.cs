using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>Takes another element down with this one: a screen closes whatever it opened on its layer.</summary>
public sealed class DestroyWith : UiComponent
{
    public UiNode? Other;

    public override void OnDestroy() => Other?.Destroy();
}
