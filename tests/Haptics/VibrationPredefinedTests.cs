/*
 * Checks the predefined effects, which exist from API level 29, and the release of effects of
 * every form. The ids are copied from the framework when the helper initialises, so a test that
 * uses them sends a plain Vibrate first. Results are read from the framework's records, its live
 * handles and the log.
 */
using TetherMaze.Engine.Android;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests.Haptics;

public sealed class VibrationPredefinedTests : VibrationFixture
{
    /// <summary>
    /// Read anew at each use, so the same property shows the ids before and after the
    /// initialisation. The order matches the expected arrays.
    /// </summary>
    private int[] EffectIds =>
    [
        Vibration.PredefinedEffect.EFFECT_CLICK, Vibration.PredefinedEffect.EFFECT_DOUBLE_CLICK,
        Vibration.PredefinedEffect.EFFECT_HEAVY_CLICK, Vibration.PredefinedEffect.EFFECT_TICK,
    ];

    /// <summary>
    /// Ids unlike the usual ones prove that the values come from the framework and are not built
    /// in. At 28 and 26 they stay 0 even when the framework has its own.
    /// </summary>
    [Theory]
    [InlineData(29, false, new[] { 0, 1, 5, 2 })]
    [InlineData(29, true, new[] { 10, 11, 15, 12 })]
    [InlineData(28, true, new[] { 0, 0, 0, 0 })]
    [InlineData(26, true, new[] { 0, 0, 0, 0 })]
    public void TheEffectIdsAreCopiedFromTheFrameworkAboveLevel28(int apiLevel, bool ownIds, int[] expected)
    {
        Framework.ApiLevel = apiLevel;
        if (ownIds)
        {
            (Framework.EffectClick, Framework.EffectDoubleClick, Framework.EffectHeavyClick, Framework.EffectTick) = (10, 11, 15, 12);
        }

        Assert.Equal([0, 0, 0, 0], EffectIds);
        Vibration.Vibrate(50);

        Assert.Equal(expected, EffectIds);
    }

    [Fact]
    public void AtLevel29TheEffectPlaysAfterTheCancel()
    {
        // Without this the id passed below would still be 0, because the argument is evaluated
        // before the request could initialise the helper.
        Vibration.Vibrate(50);
        Framework.ClearRecords();
        Log.Clear();

        Vibration.VibratePredefined(Vibration.PredefinedEffect.EFFECT_HEAVY_CLICK, cancel: true);

        Assert.Equal(["Cancel", "Predefined(5)"], Framework.Vibrations);
        Assert.Equal(["Info: Cancel (): Called", "Info: VibratePredefined (5): Predefined effect called"], Lines);
        Assert.Equal(KeptHandles(29), Framework.LiveHandles);
    }

    /// <summary>
    /// Support is checked before the cancel, so a request that cannot be played leaves a running
    /// vibration alone.
    /// </summary>
    [Fact]
    public void AtLevel28NothingPlaysAndTheCancelIsNotActedOn()
    {
        Framework.ApiLevel = 28;

        // The id is a literal because the helper's own ids are all 0 at this level.
        Vibration.VibratePredefined(2, cancel: true);

        Assert.Empty(Framework.Vibrations);
        Assert.Equal(
            [Initialized, "Warning: VibratePredefined (2): Device doesn't support Predefined Effects (Api Level >= 29)"],
            Lines);
        Assert.DoesNotContain(Framework.Calls, c => c.Name is "cancel" or "createPredefined");
    }

    public enum Form
    {
        OneShot,
        Waveform,
        WaveformWithAmplitudes,
        Predefined,
    }

    [Theory]
    [InlineData(Form.OneShot)]
    [InlineData(Form.Waveform)]
    [InlineData(Form.WaveformWithAmplitudes)]
    [InlineData(Form.Predefined)]
    public void AnEffectIsReleasedAlsoWhenVibrateFails(Form form)
    {
        // Initialises the helper before the failure is set, which also fills in the id of the
        // tick.
        Vibration.Vibrate(50);
        Framework.ClearRecords();
        Framework.FailOn("vibrate");

        Action request = form switch
        {
            Form.OneShot => () => Vibration.Vibrate(80, 100),
            Form.Waveform => () => Vibration.Vibrate([0, 80]),
            Form.WaveformWithAmplitudes => () => Vibration.Vibrate([0, 80], [0, 200]),
            _ => () => Vibration.VibratePredefined(Vibration.PredefinedEffect.EFFECT_TICK),
        };

        Assert.Throws<JavaException>(request);
        Assert.Equal(KeptHandles(29), Framework.LiveHandles);
        // Proves that an effect was really created; otherwise the handle check would pass without
        // testing any release.
        Assert.Contains(Framework.Calls, c => c.Name.StartsWith("create", StringComparison.Ordinal));
    }
}
