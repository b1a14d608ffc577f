namespace Lumorin.Engine.Audio;

/// <summary>Warnings of the audio layer, in the game's log format.</summary>
internal static class AudioLog
{
    public static void Warn(string message) => Console.Error.WriteLine("Lumorin: " + message);
}
