using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Decodes replay text given on the command line, in a file or on standard input.</summary>
public static class ReplayText
{
    public static Replay Decode(string text)
    {
        try
        {
            return Replay.Decode(text);
        }
        catch (FormatException e)
        {
            throw new InputException(e.Message);
        }
    }

    public static Replay FromFile(string path) => Decode(InputText.Read(path, "replay file"));
}
