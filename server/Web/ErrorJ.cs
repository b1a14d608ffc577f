namespace Lumorin.Server.Web;

/// <summary>Every failed answer: a message the game shows the player as it is.</summary>
public sealed class ErrorJ
{
    public string Error = "";

    public static IResult Result(int status, string text) =>
        Results.Json(new ErrorJ { Error = text }, Json.Options, statusCode: status);
}
