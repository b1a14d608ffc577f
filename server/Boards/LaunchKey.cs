using System.Security.Cryptography;
using System.Text;
using Lumorin.Core;

namespace Lumorin.Server.Boards;

/// <summary>
/// Builds a run's input key from the launches of its re-run: the stage id and hash, then each
/// launch's tick and kind, hashed with SHA-256. Keys already stored were made this way: the text
/// must never change.
/// </summary>
public sealed class LaunchKey : ILaunchWatch
{
    private readonly StringBuilder _text;

    public LaunchKey(Replay replay)
    {
        _text = new StringBuilder(replay.StageId.Length + 64);
        _text.Append(replay.StageId).Append('\n').Append(replay.StageHash).Append('\n');
    }

    public void Launched(in SimState s) => _text.Append(s.Tick).Append((char)('0' + (int)s.Event)).Append(',');

    public string Key() => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_text.ToString())));
}
