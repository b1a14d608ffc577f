namespace Lumorin.Engine.Maths;

/// <summary>
/// A string hash that never changes between runs or machines (string.GetHashCode is randomised
/// per process): 32-bit FNV-1a over the UTF-16 code units.
/// </summary>
public static class StableHash
{
    public static int Of(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text)
        {
            h = (h ^ (byte)ch) * 16777619u;
            h = (h ^ (byte)(ch >> 8)) * 16777619u;
        }
        return unchecked((int)h);
    }
}
