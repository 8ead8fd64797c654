using System.Diagnostics;
using Vaultier.Engine.Routines;
using Vaultier.Engine.Timing;
using Vaultier.Tests.Support;
using Xunit;

namespace Vaultier.Tests.Engine;

public class ClockTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    [InlineData(3.0)]
    public void A_sixty_second_real_wait_in_sixtieth_frames_fires_on_frame_3600_without_taking_a_minute(double timeScale)
    {
        using var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("host").AddComponent<RoutineHost>();
        engine.Step();
        engine.Clock.TimeScale = 0;
        engine.Step(30);  // the game clock now lags the real one by half a second
        engine.Clock.TimeScale = timeScale;
        long startFrame = engine.Clock.FrameCount, firedOn = -1;
        IEnumerator<object?> Body() { yield return new WaitForRealSeconds(60); firedOn = engine.Clock.FrameCount; }
        var watch = Stopwatch.StartNew();
        host.StartCoroutine(Body());

        engine.Step(3599);
        Assert.Equal(-1, firedOn);
        engine.Step();

        Assert.Equal(startFrame + 3600, firedOn);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_sixty_second_game_wait_at_double_speed_fires_after_thirty_real_seconds()
    {
        using var engine = TestEngine.Create();
        var host = engine.Scene.CreateObject("host").AddComponent<RoutineHost>();
        engine.Step();
        engine.Clock.TimeScale = 2;
        long startFrame = engine.Clock.FrameCount, firedOn = -1;
        IEnumerator<object?> Body() { yield return new WaitForSeconds(60); firedOn = engine.Clock.FrameCount; }
        host.StartCoroutine(Body());

        engine.RunFor(40);

        Assert.Equal(startFrame + 1800, firedOn);
    }

    [Theory]
    [InlineData(0.5, 1.0, 0.5, 0.5)]
    [InlineData(0.5, 0.0, 0.5, 0.0)]
    [InlineData(0.5, 2.0, 0.5, 1.0)]
    [InlineData(0.5, -1.0, 0.5, 0.0)]         // a negative scale is a frozen clock, never time running backwards
    [InlineData(-0.5, 1.0, 0.0, 0.0)]         // a host clock that stepped backwards adds nothing
    [InlineData(double.NaN, 1.0, 0.0, 0.0)]
    public void Advancing_moves_real_time_by_the_frame_and_game_time_by_the_frame_times_the_scale(double frame, double scale, double realDelta, double gameDelta)
    {
        var clock = new GameClock();
        clock.Advance(1);
        clock.TimeScale = scale;

        clock.Advance(frame);

        Assert.Equal(realDelta, clock.RealDeltaTime);
        Assert.Equal(gameDelta, clock.DeltaTime);
        Assert.Equal(1 + realDelta, clock.RealTime);
        Assert.Equal(1 + gameDelta, clock.Time);
        Assert.Equal(2, clock.FrameCount);
    }
}
