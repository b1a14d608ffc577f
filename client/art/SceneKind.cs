namespace Lumorin.Art;

/// <summary>Which background a stage stands in: the world view's own hills or one of the themed scenes.</summary>
public enum SceneKind
{
    Hills = 0,
    Alley = 1,
    Factory = 2,
    Tide = 3,
    Lava = 4,
}
