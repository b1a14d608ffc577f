using System.Text.Json;
using Lumorin.Shared;

namespace Lumorin.Server.Web;

/// <summary>The wire's one JSON mapping, the game's own (<see cref="WireJson"/>), and its indented form for files.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = WireJson.Options;

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };
}
