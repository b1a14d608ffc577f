namespace Lumorin.Core;

/// <summary>What launched the runner in a tick; a pad beats a ring, a ring beats a jump.</summary>
public enum SimEvent : byte
{
    None = 0,
    Jump = 1,
    Ring = 2,
    Pad = 3,
}
