/*
 * Checks the limits on publishing a stage: a live server whose verdict search is cut short by a
 * bound, a judge called directly while it is busy, and a raw socket that announces an oversized
 * body. LongStage supplies the costly input, repeating one 40-column pattern sideways. The last
 * test covers how the server options for stage review and the daily stage count are parsed.
 */
using Lumorin.Core;
using Lumorin.Server.Stages;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>What a hostile publisher can make a verdict cost: bounded in states, in time, in workers and in bytes.</summary>
public sealed class StagePublishBoundsTests
{
    /// <summary>A clearing stage of many columns: its verdict takes a worker a while.</summary>
    private static string LongStage(int repeats) =>
        TestCommunity.Stage("Long", [string.Concat(Enumerable.Repeat("........^.......^.......__..............", repeats))]);

    /// <summary>
    /// Each row makes one bound tight and leaves the other wide: 2,000 states with ten seconds,
    /// then 6,000,000 states with one millisecond on a stage of 400 × 40 = 16,000 columns.
    /// </summary>
    [Theory]
    [InlineData("states", 2_000, 10_000, 1)]
    [InlineData("time", 6_000_000, 1, 400)]
    public async Task ASearchThatWouldRunOnIsStoppedByItsBoundAndRefused(string bound, long states, int milliseconds, int repeats)
    {
        await using LiveServer server = await SqliteHost.It.StartAsync(o =>
        {
            o.VerdictStates = states;
            o.VerdictTime = TimeSpan.FromMilliseconds(milliseconds);
        });
        Answer a = await server.PublishAsync("maker", LongStage(repeats));
        Assert.True(a.Status == 422, bound + ": " + a.Text);
        Assert.Equal(StageJudge.TooComplex, a["code"].GetString());
    }

    [Fact]
    public async Task WhileEveryWorkerJudgesTheNextPublishIsToldToComeBack()
    {
        var judge = new StageJudge(1, TimeSpan.Zero, TimeSpan.FromMinutes(1), StageVerdict.DefaultMaxStates);
        Level level = new(StageFile.Parse(LongStage(400)));
        using var stop = new CancellationTokenSource();
        // Not awaited, so this verdict is still running and holds the only worker when the second
        // call arrives.
        Task<(StageVerdict?, StageRefusal?)> first = judge.JudgeAsync(level, stop.Token);

        (StageVerdict? verdict, StageRefusal? refusal) = await judge.JudgeAsync(level, CancellationToken.None);
        Assert.Null(verdict);
        Assert.Equal((503, StageJudge.Busy), (refusal!.Status, refusal.Code));
        // Cancelling ends the long search early. Awaiting it afterwards makes sure it has given up
        // before the last check asks for the worker.
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        // The worker is free again once the first gave up.
        Assert.Null((await judge.JudgeAsync(new Level(StageFile.Parse(TestCommunity.Stage("Short", TestCommunity.Clears))), CancellationToken.None)).Item2);
    }

    [Fact]
    public async Task ABodyOverThePublishLimitIsRefusedBeforeItIsSent()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        var uri = new Uri(server.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using System.Net.Sockets.NetworkStream stream = tcp.GetStream();
        // Only the head goes out: the answer must come without a byte of the body.
        string head = "POST /stages HTTP/1.1\r\nHost: " + uri.Authority + "\r\nAuthorization: Bearer " + server.Token("maker") +
            "\r\nContent-Type: application/json\r\nContent-Length: " + (StagePublish.MaxBodyBytes + 1) + "\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        byte[] buffer = new byte[4096];
        // A server that waited for the missing body would leave the read hanging; after ten
        // seconds it is cancelled and the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int n = await stream.ReadAsync(buffer, timeout.Token);
        Assert.StartsWith("HTTP/1.1 413", System.Text.Encoding.ASCII.GetString(buffer, 0, n));
    }

    [Fact]
    public void TheReviewCommandTakesAnActionAndAnIdOrListsAlone()
    {
        Assert.Equal(("list", ""), (ServerOptions.Parse(["--stage-review"]).StageReview, ""));
        // The action takes the next argument as its stage id, and parsing then goes on to the
        // following flag.
        ServerOptions o = ServerOptions.Parse(["--stage-review", "remove", "c-0123", "--stages-per-day", "3"]);
        Assert.Equal(("remove", "c-0123", 3), (o.StageReview, o.ReviewStage, o.StagesPerDay));
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--stage-review", "restore"]));
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--stages-per-day", "-1"]));
    }
}
