namespace Lumorin.Game;

/// <summary>Global feel: the time factor effect views multiply into their step (slow motion on death).</summary>
public static class Juice
{
    public static float Slow = 1f;
}
