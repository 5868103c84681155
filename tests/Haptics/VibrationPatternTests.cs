/*
 * Checks requests that give a pattern of timings, and the parser that turns text into such a
 * pattern. The pattern test sends one fixed set of timings with varying amplitudes, repeat index
 * and API level, then compares vibrations, log lines and the caller's own amplitude array. The
 * parser is static and needs neither the framework nor an initialised helper.
 */
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests.Haptics;

public sealed class VibrationPatternTests : VibrationFixture
{
    /// <summary>
    /// Amplitudes are clamped to 1..255 in the caller's own array, so [0, 300, 128] reads [1, 255,
    /// 128] afterwards, even where the vibrator never gets them. They are sent only from level 26,
    /// with amplitude control and with one amplitude per timing; otherwise the waveform goes out
    /// without them and its line shows (null). At level 25 they are logged but not sent.
    /// </summary>
    public static TheoryData<int, bool, int[]?, int, bool, string[], string[], int[]?> Patterns() => new()
    {
        // API level, amplitude control, amplitudes, repeat, cancel; what the vibrator did; the lines after
        // initialisation; the caller's amplitudes afterwards. The timings are always 0, 100, 200.
        {
            26, true, [1, 2], -1, false, ["Waveform({0, 100, 200}, -1)"],
            [
                "Warning: Vibrate ((0, 100, 200), (1, 2), -1, False): Length of Amplitudes array is not equal to Pattern array. Amplitudes will be ignored.",
                "Info: Vibrate ((0, 100, 200), (null), -1, False): Effect called",
            ],
            [1, 2]
        },
        {
            26, true, [0, 300, 128], -1, false, ["Waveform({0, 100, 200}, {1, 255, 128}, -1)"],
            ["Info: Vibrate ((0, 100, 200), (1, 255, 128), -1, False): Effect with amplitudes called"],
            [1, 255, 128]
        },
        {
            29, false, [0, 300, 128], 2, false, ["Waveform({0, 100, 200}, 2)"],
            [
                "Warning: Vibrate ((0, 100, 200), (1, 255, 128), 2, False): Device doesn't have Amplitude Control, but Amplitudes was set",
                "Info: Vibrate ((0, 100, 200), (null), 2, False): Effect called",
            ],
            [1, 255, 128]
        },
        {
            25, true, [0, 300, 128], 1, false, ["Legacy({0, 100, 200}, 1)"],
            ["Info: Vibrate ((0, 100, 200), (1, 255, 128), 1, False): Legacy called"],
            [1, 255, 128]
        },
        {
            25, true, null, -1, true, ["Cancel", "Legacy({0, 100, 200}, -1)"],
            ["Info: Cancel (): Called", "Info: Vibrate ((0, 100, 200), (null), -1, True): Legacy called"],
            null
        },
        {
            29, true, null, 0, true, ["Cancel", "Waveform({0, 100, 200}, 0)"],
            ["Info: Cancel (): Called", "Info: Vibrate ((0, 100, 200), (null), 0, True): Effect called"],
            null
        },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void EachPatternVibratesAndLogsAsItShould(
        int apiLevel, bool amplitudeControl, int[]? amplitudes, int repeat, bool cancel,
        string[] vibrations, string[] lines, int[]? amplitudesAfter)
    {
        Framework.ApiLevel = apiLevel;
        Framework.HasAmplitudeControl = amplitudeControl;

        Vibration.Vibrate([0, 100, 200], amplitudes, repeat, cancel);

        Assert.Equal(vibrations, Framework.Vibrations);
        Assert.Equal([Initialized, .. lines], Lines);
        // This is the same array that was passed to Vibrate, so the comparison sees changes made
        // in place.
        Assert.Equal(amplitudesAfter, amplitudes);
        Assert.Equal(KeptHandles(apiLevel), Framework.LiveHandles);
    }

    /// <summary>
    /// Commas alone separate the pieces, and each piece gives one timing, with 0 for whatever is
    /// not a non-negative int. Null gives no timings, but an empty text is one empty piece and
    /// gives a single 0. White space around a number and a plus sign are accepted. The largest
    /// value is 2147483647; one more gives 0, although the timings are longs.
    /// </summary>
    [Theory]
    [InlineData(null, new long[0])]
    [InlineData("", new long[] { 0 })]
    [InlineData("0, 100 ,x,-20,,300", new long[] { 0, 100, 0, 0, 0, 300 })]
    [InlineData("  \t250 , +50\n", new long[] { 250, 50 })]
    [InlineData(",", new long[] { 0, 0 })]
    [InlineData("2147483647,2147483648,-2147483649", new long[] { 2147483647, 0, 0 })]
    [InlineData("1 0,1.5,0x10", new long[] { 0, 0, 0 })]
    public void ParsePatternGivesOneTimingPerPiece(string? text, long[] timings)
    {
        Assert.Equal(timings, VibrationHelper.ParsePattern(text));
    }
}
