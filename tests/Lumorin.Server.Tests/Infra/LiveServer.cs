/*
 * Starts the server inside the test process and talks to it over real HTTP. StartAsync fills in
 * the options, builds and starts the app, and only then creates the instance. The Get, Post and
 * Submit helpers all end in SendAsync, which turns the response into an Answer. Tokens and server
 * share one clock, so a test can move time forward and stay signed in.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Lumorin.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumorin.Server.Tests.Infra;

/// <summary>The real server on Kestrel at a free loopback port, with a hand-moved clock and signed test tokens.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero); // a Wednesday

    public readonly WebApplication App;
    public readonly ServerOptions Options;
    public readonly ManualClock Clock;
    public readonly TestKeys Keys;
    public readonly HttpClient Http;
    public readonly string BaseUrl;

    private LiveServer(WebApplication app, ServerOptions options, ManualClock clock, TestKeys keys)
    {
        App = app;
        Options = options;
        Clock = clock;
        Keys = keys;
        // The real port is known only once the app is listening, so the constructor must run after
        // App.StartAsync.
        BaseUrl = app.Urls.First(u => u.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Lets tests look at stored rows that no endpoint shows.
    /// </summary>
    public IStore Store => App.Services.GetRequiredService<IStore>();

    /// <summary>Starts on the hand-moved clock, or on the real one for tokens made by another program.</summary>
    public static async Task<LiveServer> StartAsync(ServerOptions o, bool realClock = false)
    {
        TestKeys keys = await TestKeys.GetAsync();
        // Options from an earlier server bring their clock along, so a restarted server carries on
        // at the same time.
        var clock = o.Clock as ManualClock ?? new ManualClock(realClock ? DateTimeOffset.UtcNow : Start);
        if (!realClock)
            o.Clock = clock;
        o.Urls = "http://127.0.0.1:0";
        // With the emulator, the caller's project is kept, since its tokens are made for that one;
        // otherwise it must match the test keys.
        o.ProjectId = o.AuthEmulator is null ? TestKeys.Project : o.ProjectId;
        o.KeysUrl = keys.Url;
        o.LogLevel = LogLevel.Warning;
        o.StagesDir ??= TestStages.Folder();
        WebApplication app = await ServerApp.BuildAsync(o);
        await app.StartAsync();
        return new LiveServer(app, o, clock, keys);
    }

    /// <summary>
    /// Signed at the clock's present time for each request, so tokens do not grow stale when a test
    /// jumps ahead by days.
    /// </summary>
    public string Token(string uid) => Keys.Token(uid, Clock.Now);

    public Task<Answer> GetAsync(string path, string? uid = null) => SendAsync(HttpMethod.Get, path, null, uid is null ? null : Token(uid));

    /// <summary>
    /// A string is sent as it is, which allows malformed JSON; null becomes an empty object.
    /// </summary>
    public Task<Answer> PostAsync(string path, object? body, string? uid = null) =>
        SendAsync(HttpMethod.Post, path, new StringContent(body is string s ? s : JsonSerializer.Serialize(body ?? new { }), Encoding.UTF8, "application/json"),
            uid is null ? null : Token(uid));

    public async Task<Answer> SendAsync(HttpMethod method, string path, HttpContent? content, string? token)
    {
        using var req = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage res = await Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        // Stays undefined when the body is not JSON; Answer.Error then gives an empty string and
        // its indexer throws.
        JsonElement json = default;
        try
        {
            json = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        return new Answer((int)res.StatusCode, text, json, res.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sets the profile and sends a replay text; answers the submit answer.</summary>
    public async Task<Answer> SubmitAsync(string uid, string replay, string? country = null, string? nickname = null)
    {
        // Either value causes both to be set: without a nickname "newcomer" becomes "Player
        // newcom", and without a country the player lands in "kr". With neither, the profile stays
        // untouched.
        if (country is not null || nickname is not null)
        {
            Answer p = await PostAsync("/profile", new { nickname = nickname ?? "Player " + uid[..Math.Min(6, uid.Length)], country = country ?? "kr", avatar = "bix" }, uid);
            Assert.Equal(200, p.Status);
        }
        return await PostAsync("/submit", new { replay }, uid);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
