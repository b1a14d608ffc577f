/*
 * Drives a running server over HTTP with a token from the authentication emulator, so that
 * profile, submission, ranking and replay download are checked as one chain. Each step feeds the
 * next: the emulator's uid must come back in the profile and in the ranking row, and that row's
 * runId fetches the replay text that was submitted. The test ends by sending the same input with a
 * false claim.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>The emulator's anonymous account, a person-like clear of a built-in stage, and the server between them.</summary>
public sealed class EndToEndTests(AuthEmulator emulator) : IClassFixture<AuthEmulator>
{
    [Fact]
    public async Task AnAnonymousPlayersClearIsRankedAndServedBack()
    {
        await using LiveServer server = await LiveServer.StartAsync(new ServerOptions
        {
            DataDir = ServerHost.TempDir(),
            AuthEmulator = emulator.Host,
            Development = true,
            ProjectId = AuthEmulator.Project,
        }, realClock: true);
        (string uid, string token) = await emulator.SignUpAsync();

        LevelDef def = StageFile.Parse(TestStages.BuiltIn("01-first-steps.json"));
        var level = new Level(def);
        Replay replay = HumanRoute.Of(level, seed: 3);
        // Score and text are taken before the claim is altered below, so the checks compare
        // against the true run.
        int score = replay.ClaimedScore;
        string text = replay.Encode();

        Answer profile = await Send(server, HttpMethod.Post, "/profile", "{\"nickname\":\"Solver\",\"country\":\"kr\",\"avatar\":\"bix\"}", token);
        Assert.Equal(uid, profile["uid"].GetString());
        Answer submit = await Send(server, HttpMethod.Post, "/submit", JsonSerializer.Serialize(new { replay = text }), token);
        Assert.True(submit["accepted"].GetBoolean(), submit.Text);
        Assert.Equal(score, submit["score"].GetInt32());

        Answer top = await Send(server, HttpMethod.Get, "/top?stage=" + Uri.EscapeDataString(def.Id!) + "&period=weekly&limit=6", null, token);
        JsonElement row = top["entries"][0];
        Assert.Equal((uid, "Solver", score), (row.GetProperty("uid").GetString(), row.GetProperty("nickname").GetString(), row.GetProperty("score").GetInt32()));
        Assert.True(top["me"].GetProperty("isMe").GetBoolean());
        // Sent without a token, so the replay must also be served to a caller who is not signed
        // in.
        Answer run = await Send(server, HttpMethod.Get, "/run?id=" + row.GetProperty("runId").GetString(), null, null);
        Assert.Equal(text, run["replay"].GetString());

        // Only the claim changes, not the input. For a run worth 1000 the claim becomes 999, and
        // the reason must name both numbers.
        replay.ClaimedScore = score - 1;
        Answer off = await Send(server, HttpMethod.Post, "/submit", JsonSerializer.Serialize(new { replay = replay.Encode() }), token);
        Assert.False(off["accepted"].GetBoolean());
        Assert.Equal("claimed score " + (score - 1) + " but the run scores " + score, off["reason"].GetString());
    }

    /// <summary>
    /// A null json sends the request without a body.
    /// </summary>
    private static Task<Answer> Send(LiveServer server, HttpMethod method, string path, string? json, string? token) =>
        server.SendAsync(method, path, json is null ? null : new StringContent(json, Encoding.UTF8, "application/json"), token);
}
