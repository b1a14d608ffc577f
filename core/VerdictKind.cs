namespace Lumorin.Core;

/// <summary>What the solver says of a stage.</summary>
public enum VerdictKind : byte
{
    ClearsPerfect = 0,
    Clears = 1,
    DoesNotClear = 2,

    /// <summary>The search ran out of its state budget before it could decide.</summary>
    TooLarge = 3,
}
