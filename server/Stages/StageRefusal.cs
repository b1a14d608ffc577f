using Lumorin.Server.Web;

namespace Lumorin.Server.Stages;

/// <summary>Why a stage is not published: the status, a stable code the game can translate, and the English text.</summary>
public sealed record StageRefusal(int Status, string Code, string Text)
{
    public IResult Answer() => ErrorAnswer.Result(Status, Code, Text);
}
