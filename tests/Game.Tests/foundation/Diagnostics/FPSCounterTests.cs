/*
 * Checks the frame rate counter and the texts and colours the profiler builds from it. The counter
 * adds up frames and time until its interval is over, then stores one whole-number sample in a
 * limited window from which minimum, maximum and average come. Tests feed it either through engine
 * steps after StartSampling or directly through Sample, after a Reset.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation.Diagnostics;

public class FPSCounterTests : GameTest
{
    /// <summary>Deltas of n frames that add up to exactly one second in binary (n up to 64).</summary>
    static IEnumerable<float> OneSecond(int n)
    {
        for (int i = 0; i < n - 1; i++) yield return 1f / 64f;
        // The last frame takes what is missing. For n = 60 that is 59/64 + 5/64 = 1. Sixty-fourths
        // are exact in a float, so the sum reaches the one-second interval without rounding error.
        yield return (65 - n) / 64f;
    }

    [Fact]
    public void SixtyFramesInOneSecondGiveSixtyThroughTheSchedulerFrameEvent()
    {
        StartFirstScene();
        Frames(1);
        var counter = new FPSCounter();
        counter.StartSampling();
        foreach (float dt in OneSecond(60)) Engine.Step(dt);
        Assert.Equal(60, counter.CurrentFPS);
        Assert.Equal(1, counter.SampleCount);

        // Stopping detaches the counter from the frame event but keeps the sample taken so far, so
        // the count stays at 1.
        counter.StopSampling();
        foreach (float dt in OneSecond(60)) Engine.Step(dt);
        Assert.Equal(1, counter.SampleCount);
    }

    [Fact]
    public void TheWindowKeepsTheLastSamplesAndTheAverageIsAnIntegerDivision()
    {
        var counter = new FPSCounter();
        counter.Reset();
        void Second(int frames) { foreach (float dt in OneSecond(frames)) counter.Sample(dt); }
        // 1 + 59 + 1 = 61 samples go into a window of 60, so the first one, 10, is pushed out.
        Second(10);
        for (int i = 0; i < 59; i++) Second(60);
        Second(59);

        Assert.Equal(60, counter.SampleCount);
        Assert.DoesNotContain(10, counter.Samples); // the oldest is gone
        Assert.Equal(59, counter.MinFPS);
        Assert.Equal(60, counter.MaxFPS);
        Assert.Equal(59, counter.AverageFPS); // (59 * 60 + 59) / 60 = 59.98, truncated

        counter.Reset();
        Second(59);
        // Two samples average to 119 / 2 = 59.5, which is cut to 59 and not rounded up.
        Second(60);
        Assert.Equal(59, counter.AverageFPS);
    }

    [Fact]
    public void ATimeStepOfZeroTakesNoSample()
    {
        // An interval of 0 is reached at once, even with no time elapsed. A sample taken then
        // would divide the frames by zero seconds.
        var counter = new FPSCounter { sampleInterval = 0 };
        counter.Reset();
        counter.Sample(0);
        counter.Sample(0);
        Assert.Equal(0, counter.SampleCount);
        Assert.Equal(0, counter.CurrentFPS);
    }

    /// <summary>
    /// Both limits belong to the lower band: 50 is still a warning and 51 is good, 20 is critical
    /// and 21 a warning.
    /// </summary>
    [Theory]
    [InlineData(60, DiagnosticsFPSProfiler.GoodColor)]
    [InlineData(51, DiagnosticsFPSProfiler.GoodColor)]
    [InlineData(50, DiagnosticsFPSProfiler.WarningColor)]
    [InlineData(21, DiagnosticsFPSProfiler.WarningColor)]
    [InlineData(20, DiagnosticsFPSProfiler.CriticalColor)]
    [InlineData(0, DiagnosticsFPSProfiler.CriticalColor)]
    public void RatesAreColouredByTheThresholds(int fps, string colour) =>
        Assert.Equal(colour, new DiagnosticsFPSProfiler().ColorOf(fps));

    [Fact]
    public void FiguresReadNoDataBeforeTheFirstSampleNotExtremeNumbers()
    {
        var profiler = new DiagnosticsFPSProfiler();
        profiler.fpsCounter.Reset();

        string dock = profiler.DockLine() + profiler.DockMinMaxLine() + profiler.StatisticsLine();
        Assert.DoesNotContain(int.MaxValue.ToString(), dock);
        Assert.DoesNotContain(int.MinValue.ToString(), dock);
        Assert.DoesNotContain("∞", dock);
        Assert.DoesNotContain("Infinity", dock);
        // Figures without data take the critical colour, as a rate of 0 does.
        Assert.Equal("<color=#FF4747FF><b>FPS: no data [no data] </b></color><color=#FF4747FF><b>AVG: no data</b></color>", profiler.DockLine());
        Assert.Equal("<color=#FF4747FF><b>MIN: no data</b></color> <color=#FF4747FF><b>MAX: no data</b></color>", profiler.DockMinMaxLine());
    }

    [Fact]
    public void DockAndStatisticsLinesCarryTheFiguresInTheirColours()
    {
        var profiler = new DiagnosticsFPSProfiler();
        profiler.fpsCounter.Reset();
        // Forty frames in one second give a single sample of 40, so current, average, minimum and
        // maximum agree. 1000 / 40 is 25 ms, and 40 lies in the warning band.
        foreach (float dt in OneSecond(40)) profiler.fpsCounter.Sample(dt);

        Assert.Equal(40, profiler.fpsCounter.CurrentFPS);
        Assert.Equal("<color=#FFAD1CFF><b>FPS: 40 [25ms] </b></color><color=#FFAD1CFF><b>AVG: 40</b></color>", profiler.DockLine());
        Assert.Equal("<color=#FFAD1CFF><b>FPS: 40 [25ms]</b></color> <color=#FFAD1CFF><b>AVG: 40</b></color> <color=#FFAD1CFF><b>MIN: 40</b></color> <color=#FFAD1CFF><b>MAX: 40</b></color>",
            profiler.StatisticsLine());

        profiler.dockFPSMillisecond = false;
        profiler.dockFPSAverage = false;
        // Without milliseconds and average, the space that separated them goes as well.
        Assert.Equal("<color=#FFAD1CFF><b>FPS: 40</b></color>", profiler.DockLine());
    }
}
