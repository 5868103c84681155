/*
 * Checks requests that give a duration: which amplitude reaches the vibrator, what is logged, and
 * how often the framework is asked. The first request also initialises the helper, so each test
 * sets the API level and the capabilities before it. The results are read from the framework's
 * list of vibrations and from the log lines the base class formats. Amplitudes matter only from
 * level 26, because the older call takes just a duration.
 */
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests.Haptics;

public sealed class VibrationDurationTests : VibrationFixture
{
    /// <summary>
    /// With amplitude control the request is clamped to -1..255 and then resolved: -1 becomes 255
    /// and 0 becomes the default, here 180. So -7 goes to -1 and then 255, and 300 goes to 255.
    /// Without amplitude control, 255 is sent whatever was asked for.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 255)]
    [InlineData(true, -7, 255)]
    [InlineData(true, int.MinValue, 255)]
    [InlineData(true, 0, 180)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 128, 128)]
    [InlineData(true, 254, 254)]
    [InlineData(true, 255, 255)]
    [InlineData(true, 300, 255)]
    [InlineData(false, -1, 255)]
    [InlineData(false, 0, 255)]
    [InlineData(false, 1, 255)]
    [InlineData(false, 128, 255)]
    [InlineData(false, 300, 255)]
    public void TheAmplitudeSentFollowsTheRequestOnlyWithAmplitudeControl(bool amplitudeControl, int requested, int sent)
    {
        Framework.ApiLevel = 26;
        Framework.HasAmplitudeControl = amplitudeControl;
        // A default other than 255 makes the row with request 0 tell the default apart from full
        // strength.
        Framework.DefaultAmplitude = 180;

        Vibration.Vibrate(100, requested);

        Assert.Equal([$"OneShot(100, {sent})"], Framework.Vibrations);
    }

    /// <summary>
    /// At level 25 the log keeps the amplitude as requested, since nothing resolves it. From 26 the
    /// closing line shows the amplitude sent, while a warning still shows the requested one, so 128
    /// and then 255 appear for the same request. A request of 0 gives 1 here because the
    /// framework's default of -1 is clamped to 1.
    /// </summary>
    public static TheoryData<int, bool, int, bool, string[], string[]> Requests() => new()
    {
        // API level, amplitude control, amplitude, cancel; what the vibrator did; the lines after initialisation
        { 25, true, -1, false, ["Legacy(500)"], ["Info: Vibrate (500, -1, False): Legacy called"] },
        { 25, false, 128, false, ["Legacy(500)"], ["Info: Vibrate (500, 128, False): Legacy called"] },
        { 25, true, -1, true, ["Cancel", "Legacy(500)"], ["Info: Cancel (): Called", "Info: Vibrate (500, -1, True): Legacy called"] },
        { 26, true, -1, false, ["OneShot(500, 255)"], ["Info: Vibrate (500, 255, False): Effect called"] },
        { 26, true, 0, false, ["OneShot(500, 1)"], ["Info: Vibrate (500, 1, False): Effect called"] },
        {
            26, false, 128, false, ["OneShot(500, 255)"],
            [
                "Warning: Vibrate (500, 128, False): Device doesn't have Amplitude Control, but Amplitude was set",
                "Info: Vibrate (500, 255, False): Effect called",
            ]
        },
        {
            26, false, 0, false, ["OneShot(500, 255)"],
            [
                "Warning: Vibrate (500, 0, False): Device doesn't have Amplitude Control, but Amplitude was set",
                "Info: Vibrate (500, 255, False): Effect called",
            ]
        },
        // Clamped to -1 first, so no warning: full strength was asked for.
        { 26, false, -300, false, ["OneShot(500, 255)"], ["Info: Vibrate (500, 255, False): Effect called"] },
        { 29, false, 300, false, ["OneShot(500, 255)"], ["Info: Vibrate (500, 255, False): Effect called"] },
        {
            29, true, 64, true, ["Cancel", "OneShot(500, 64)"],
            ["Info: Cancel (): Called", "Info: Vibrate (500, 64, True): Effect called"]
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestVibratesAndLogsAsItShould(
        int apiLevel, bool amplitudeControl, int amplitude, bool cancel, string[] vibrations, string[] lines)
    {
        Framework.ApiLevel = apiLevel;
        Framework.HasAmplitudeControl = amplitudeControl;

        Vibration.Vibrate(500, amplitude, cancel);

        Assert.Equal(vibrations, Framework.Vibrations);
        Assert.Equal([Initialized, .. lines], Lines);
        // The effect made for the request has been released again; what stays live is what the
        // helper keeps between requests.
        Assert.Equal(KeptHandles(apiLevel), Framework.LiveHandles);
    }

    /// <summary>
    /// No amplitude is given, so -1 applies and is resolved to 255 before the line is logged.
    /// </summary>
    [Fact]
    public void TheGamesCoinCallIsAFullStrengthOneShot()
    {
        Framework.ApiLevel = 26;

        Vibration.TryVibrate(50);

        Assert.Equal(["OneShot(50, 255)"], Framework.Vibrations);
        Assert.Equal(["Info: Vibrate (50, 255, False): Effect called"], RequestLines);
    }

    /// <summary>
    /// Warning is the widest level: it lets both kinds of line through, while Info drops the
    /// warnings and Disabled drops everything. The vibration is the same at each level.
    /// </summary>
    [Theory]
    [InlineData(VibrationHelper.logLevel.Disabled, new string[0])]
    [InlineData(VibrationHelper.logLevel.Info, new[] { Initialized, "Info: Vibrate (100, 255, False): Effect called" })]
    [InlineData(
        VibrationHelper.logLevel.Warning,
        new[]
        {
            Initialized,
            "Warning: Vibrate (100, 128, False): Device doesn't have Amplitude Control, but Amplitude was set",
            "Info: Vibrate (100, 255, False): Effect called",
        })]
    public void TheLogLevelFiltersTheLines(VibrationHelper.logLevel level, string[] lines)
    {
        // Set before the first request, so that the initialisation line is filtered too.
        Vibration.LogLevel = level;
        Framework.HasAmplitudeControl = false;

        Vibration.Vibrate(100, 128);

        Assert.Equal(lines, Lines);
        Assert.Equal(["OneShot(100, 255)"], Framework.Vibrations);
    }

    [Fact]
    public void OneRequestAsksTheFrameworkAfreshForEachCapabilityCheck()
    {
        Framework.ApiLevel = 26;
        // Uses up the initialisation, so that after the records are cleared only the calls of the
        // next request are counted.
        Vibration.Vibrate(10);
        Framework.ClearRecords();

        // An explicit amplitude below 255 is needed here: a request at the default amplitude makes
        // a single amplitude-control check. Each such check asks hasVibrator before
        // hasAmplitudeControl, which is how two checks add two calls to both counts.
        Vibration.Vibrate(100, 128, cancel: true);

        // Step 3, the cancel, and both amplitude-control checks.
        Assert.Equal(4, Framework.Calls.Count(c => c.Name == "hasVibrator"));
        Assert.Equal(2, Framework.Calls.Count(c => c.Name == "hasAmplitudeControl"));
    }
}
