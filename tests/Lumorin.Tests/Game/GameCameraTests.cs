using Lumorin.Core;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class GameCameraTests
{
    private static SimState At(float x, float y)
    {
        SimState s = SimState.New();
        s.X = (long)(x * Fx.One);
        s.Y = (long)(y * Fx.One);
        return s;
    }

    [Theory]
    // Runner height in tiles, and the camera's centre height it gives: flat ground keeps the
    // camera at its floor; only a climb above 2.6 tiles lifts it.
    [InlineData(0f, 2.8f)]
    [InlineData(2.6f, 2.8f)]
    [InlineData(5f, 5.2f)]
    public void TheRunnerStandsThirtyPercentFromTheLeftAndTheCameraRisesOnlyWithItsClimb(float runnerY, float cameraY)
    {
        var camera = new GameCamera(new Scene());
        camera.Place(0, true, false, At(10, runnerY));
        float halfWidth = camera.Camera.HalfWidth;
        float left = camera.Position.X - halfWidth;
        Assert.Equal(GameCamera.LeadFraction, (10 - left) / (2 * halfWidth), 3);
        Assert.Equal(cameraY, camera.Position.Y, 3);
    }

    [Theory]
    // Window aspect, and the tiles shown ahead of the runner: wide windows keep the usual view,
    // a tall one widens it to at least eight and a half.
    [InlineData(16f / 9, 13.94f)]
    [InlineData(4f / 3, 10.45f)]
    [InlineData(9f / 16, 8.5f)]
    [InlineData(0.5f, 8.5f)]
    public void ATallWindowStillShowsEightTilesAhead(float aspect, float ahead)
    {
        var camera = new GameCamera(new Scene());
        camera.Camera.HeadlessAspect = aspect;
        camera.Place(0, true, false, At(10, 0));
        float right = camera.Position.X + camera.Camera.HalfWidth;
        Assert.Equal(ahead, right - 10, 2);
        // The ground keeps its place a quarter of the way up.
        Assert.Equal(0.25f, (0 - (camera.Position.Y - camera.Camera.Size)) / (2 * camera.Camera.Size), 3);
    }

    [Fact]
    public void ADeathShakeMovesTheCameraOffItsTargetAndDiesAwayInAQuarterSecond()
    {
        var camera = new GameCamera(new Scene());
        SimState run = At(10, 0);
        camera.Place(0, true, false, run);
        var still = camera.Position;
        camera.Shake(0.55f);
        camera.Place(1 / 60f, false, false, run);
        Assert.NotEqual(still, camera.Position);
        for (int i = 0; i < 15; i++)
            camera.Place(1 / 60f, false, false, run);
        Assert.Equal(still, camera.Position);
    }

    [Fact]
    public void TheMenuDriftStartsOverEightTilesBeforeTheStageEnds()
    {
        var camera = new GameCamera(new Scene());
        SimState start = SimState.New();
        const float step = 2.5f / 60;
        float last = 0;
        int frames = 0;
        for (; camera.IdleX >= last && frames < 60 * 20; frames++)
        {
            last = camera.IdleX;
            camera.Drift(1 / 60f, 40, true, start);
        }
        // 2.5 tiles a second from tile 2: past tile 32 (40 - 8) after twelve seconds, it is back at 2.
        Assert.Equal(2, camera.IdleX);
        Assert.InRange(last, 32 - step, 32);
        Assert.InRange(frames, 60 * 12 - 1, 60 * 12 + 1);
    }
}
