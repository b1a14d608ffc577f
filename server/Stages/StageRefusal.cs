using Lumorin.Server.Web;

namespace Lumorin.Server.Stages;

/// <summary>
/// Why a stage is not published: the status, a stable code the game can translate, the English
/// text, and the column it names (-1 for none) so the editor need not read it out of the words.
/// </summary>
public sealed record StageRefusal(int Status, string Code, string Text, int Column = -1)
{
    public IResult Answer() => ErrorAnswer.Result(Status, Code, Text, Column);
}
