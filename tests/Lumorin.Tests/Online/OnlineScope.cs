using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>A fresh data folder, no backend, the real clock, and a way to wait for online answers.</summary>
public abstract class OnlineScope : IDisposable
{
    private readonly DataFolderScope _data = new();

    protected OnlineScope()
    {
        Backend.Reset();
        PlayerProfile.Reset();
        Flags.Reset();
        PeriodInfo.Now = static () => DateTime.UtcNow;
    }

    /// <summary>Steps the online routines, as the game's frames do, until <paramref name="done"/> holds (at most 20 s).</summary>
    protected static void Pump(Func<bool> done)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "no answer in time");
            BackendRunner.It.Step(0.016f);
            Thread.Sleep(4);
        }
    }

    protected static BackendConfig Config(string apiUrl, string identity, string? token = null) => new()
    {
        ApiKey = "test-api-key",
        ApiUrl = apiUrl,
        IdentityUrl = identity,
        TokenUrl = token ?? identity,
    };

    public void Dispose()
    {
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PlayerProfile.Reset();
        DeviceCountry.ResetSources();
        _data.Dispose();
        Prefs.Reopen();
        GC.SuppressFinalize(this);
    }
}
