using Lumorin.Shared;

namespace Lumorin.Server.Web;

/// <summary>
/// Every failed answer: the shared error record with its English text and a stable code, which the
/// game shows in the player's language when it knows it (its table's "server." + code).
/// </summary>
public static class ErrorAnswer
{
    public static IResult Result(int status, string text) =>
        Results.Json(new ErrorJ { Error = text }, Json.Options, statusCode: status);

    /// <summary>A failure with a stable code beside its English text, for the game to translate.</summary>
    public static IResult Result(int status, string code, string text, int column = -1) =>
        Results.Json(new ErrorJ { Error = text, Code = code, Column = column }, Json.Options, statusCode: status);
}
