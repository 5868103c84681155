/*
 * Checks when and how the vibration helper sets itself up, and what it leaves behind when that
 * fails. The first vibration request reads the API level, finds the vibrator through the current
 * activity and, on newer levels, takes the effect class and its constants; later requests reuse
 * all this. Send issues one of three kinds of request and CallText gives the text the log shows
 * for it, so one test can cover all three. The tests compare framework calls, live handles and log
 * lines, usually clearing the framework's records between a first and a second request.
 */
using TetherMaze.Engine.Android;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests.Haptics;

public sealed class VibrationInitializationTests : VibrationFixture
{
    public enum Request
    {
        Duration,
        Pattern,
        Predefined,
    }

    /// <summary>
    /// The arguments must match the texts in CallText.
    /// </summary>
    private void Send(Request request)
    {
        switch (request)
        {
            case Request.Duration: Vibration.Vibrate(50); break;
            case Request.Pattern: Vibration.Vibrate([0, 100], [0, 300], 1, true); break;
            case Request.Predefined: Vibration.VibratePredefined(2, true); break;
        }
    }

    /// <summary>
    /// These are the arguments as passed: the amplitude 300 is not yet clamped to 255, because the
    /// requests logged with this text stop before that step. The cancel flag of a predefined effect
    /// is not part of its text.
    /// </summary>
    private static string CallText(Request request) => request switch
    {
        Request.Duration => "Vibrate (50, -1, False)",
        Request.Pattern => "Vibrate ((0, 100), (0, 300), 1, True)",
        _ => "VibratePredefined (2)",
    };

    [Theory]
    [InlineData(Request.Duration)]
    [InlineData(Request.Pattern)]
    [InlineData(Request.Predefined)]
    public void OnTheDesktopARequestDoesNothingButSaySo(Request request)
    {
        // The desktop has no bridge: any attempt to reach the framework would throw.
        Vibration.Platform = new DesktopPlatformServices(Log);

        Send(request);
        // Sent twice to show that the warning is repeated for each request and not just given
        // once.
        Send(request);

        var expected = $"Warning: {CallText(request)}: Not initialized";
        Assert.Equal([expected, expected], Lines);
        // The level 1 and the amplitude 255 are the starting values of a helper that has not been
        // initialised.
        Assert.Equal(1, Vibration.GetApiLevel());
        Assert.Equal(255, Vibration.GetDefaultAmplitude());
        Assert.False(Vibration.HasVibrator());
        Assert.False(Vibration.HasAmplitudeControl());
        // A cancel without initialisation adds no log line, so the count stays at the two
        // warnings.
        Vibration.Cancel();
        Assert.Equal(2, Lines.Length);
    }

    /// <summary>
    /// TryVibrate reports the missing initialisation in the same words as Vibrate, with the default
    /// amplitude shown as -1.
    /// </summary>
    [Fact]
    public void TheGamesCoinCallOnTheDesktopLogsItsCallText()
    {
        Vibration.Platform = new DesktopPlatformServices(Log);

        Vibration.TryVibrate(50);

        Assert.Equal(["Warning: Vibrate (50, -1, False): Not initialized"], Lines);
    }

    /// <summary>
    /// The generic vibration comes in addition to the warning: the helper remains uninitialised,
    /// and each of the three requests logs that.
    /// </summary>
    [Fact]
    public void OnAConsoleEveryRequestTriggersTheGenericVibration()
    {
        var console = new HapticsPlatform(Log) { IsConsole = true };
        Vibration.Platform = console;

        foreach (var request in Enum.GetValues<Request>())
        {
            Send(request);
        }

        Assert.Equal(3, console.GenericVibrations);
        Assert.Equal(3, Log.Warnings.Count(w => w.EndsWith(": Not initialized", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The platform here is a phone with a working bridge, yet the getters, the cancel and the
    /// parser make no framework call. Until a vibration is requested, the getters answer with the
    /// starting values.
    /// </summary>
    [Fact]
    public void OnlyVibrationRequestsInitialise()
    {
        Assert.Equal(1, Vibration.GetApiLevel());
        Assert.Equal(255, Vibration.GetDefaultAmplitude());
        Assert.False(Vibration.HasVibrator());
        Assert.False(Vibration.HasAmplitudeControl());
        Vibration.Cancel();
        _ = VibrationHelper.ParsePattern("1,2");

        Assert.Empty(Framework.Calls);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// The exact calls of a first request, in order. At 25 the effect class is not looked up, as it
    /// does not exist there; from 26 the default amplitude is read; the effect ids are read only in
    /// the row for 29, since their fields are missing at 28. The calls from the first hasVibrator
    /// on belong to the request and not to the initialisation.
    /// </summary>
    public static TheoryData<int, string[]> CoinCalls() => new()
    {
        {
            25,
            [
                "class android.os.Build$VERSION", "android.os.Build$VERSION.SDK_INT", "currentActivity",
                "android.app.Activity.getSystemService(java.lang.String \"vibrator\")",
                "android.os.Vibrator.hasVibrator()",
                "android.os.Vibrator.vibrate(long 50)",
            ]
        },
        {
            26,
            [
                "class android.os.Build$VERSION", "android.os.Build$VERSION.SDK_INT", "currentActivity",
                "android.app.Activity.getSystemService(java.lang.String \"vibrator\")",
                "class android.os.VibrationEffect", "android.os.VibrationEffect.DEFAULT_AMPLITUDE",
                "android.os.Vibrator.hasVibrator()",
                "android.os.Vibrator.hasVibrator()", "android.os.Vibrator.hasAmplitudeControl()",
                "android.os.VibrationEffect.createOneShot(long 50, int 255)",
                "android.os.Vibrator.vibrate(android.os.VibrationEffect)",
            ]
        },
        {
            29,
            [
                "class android.os.Build$VERSION", "android.os.Build$VERSION.SDK_INT", "currentActivity",
                "android.app.Activity.getSystemService(java.lang.String \"vibrator\")",
                "class android.os.VibrationEffect", "android.os.VibrationEffect.DEFAULT_AMPLITUDE",
                "android.os.VibrationEffect.EFFECT_CLICK", "android.os.VibrationEffect.EFFECT_DOUBLE_CLICK",
                "android.os.VibrationEffect.EFFECT_HEAVY_CLICK", "android.os.VibrationEffect.EFFECT_TICK",
                "android.os.Vibrator.hasVibrator()",
                "android.os.Vibrator.hasVibrator()", "android.os.Vibrator.hasAmplitudeControl()",
                "android.os.VibrationEffect.createOneShot(long 50, int 255)",
                "android.os.Vibrator.vibrate(android.os.VibrationEffect)",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(CoinCalls))]
    public void TheFirstRequestInitialisesOnceAndKeepsOnlyTwoHandles(int apiLevel, string[] expectedCalls)
    {
        Framework.ApiLevel = apiLevel;

        Vibration.Vibrate(50);

        Assert.Equal(expectedCalls, Calls);
        Assert.Equal(KeptHandles(apiLevel), Framework.LiveHandles);
        Assert.Equal(apiLevel, Vibration.GetApiLevel());
        Assert.Equal([Initialized], Lines.Take(1));

        // The second request neither reads the API level nor looks the service up again.
        var requestCalls = expectedCalls.SkipWhile(c => !c.StartsWith("android.os.Vibrator.", StringComparison.Ordinal));
        // What remains expected starts at the first call on the vibrator itself: at level 25 that
        // is hasVibrator and vibrate, without the four lookups before them.
        Framework.ClearRecords();
        Vibration.Vibrate(50);

        Assert.Equal(requestCalls, Calls);
        Assert.Equal(KeptHandles(apiLevel), Framework.LiveHandles);
        // Counted over both requests, so a second initialisation would show up here.
        Assert.Single(Lines, Initialized);
    }

    /// <summary>
    /// An amplitude of 0 asks for the default, which makes the value visible in the vibration. The
    /// framework's value is limited to 1..255: -1 and 0 become 1, and 400 becomes 255. At level 25
    /// the framework's 180 is not read and the starting value 255 stays.
    /// </summary>
    [Theory]
    [InlineData(25, 180, 255, "Legacy(100)")]
    [InlineData(26, -1, 1, "OneShot(100, 1)")]
    [InlineData(26, 0, 1, "OneShot(100, 1)")]
    [InlineData(26, 180, 180, "OneShot(100, 180)")]
    [InlineData(29, 400, 255, "OneShot(100, 255)")]
    public void TheDefaultAmplitudeComesFromTheFrameworkClampedAboveLevel25(
        int apiLevel, int frameworkDefault, int expectedDefault, string expectedVibration)
    {
        Framework.ApiLevel = apiLevel;
        Framework.DefaultAmplitude = frameworkDefault;

        Vibration.Vibrate(100, 0);

        Assert.Equal(expectedDefault, Vibration.GetDefaultAmplitude());
        Assert.Equal([expectedVibration], Framework.Vibrations);
    }

    /// <summary>
    /// Having no activity and having a vibrator service that reports no hardware lead to the same
    /// warning. The initialisation counts as done in both cases, so its line comes first.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutAVibratorEveryRequestSaysSo(bool hasActivity, bool hasVibrator)
    {
        Framework.HasActivity = hasActivity;
        Framework.HasVibrator = hasVibrator;

        foreach (var request in Enum.GetValues<Request>())
        {
            Send(request);
        }

        string[] expected =
        [
            Initialized,
            .. Enum.GetValues<Request>().Select(r => $"Warning: {CallText(r)}: Device doesn't have Vibrator"),
        ];
        Assert.Equal(expected, Lines);
        Assert.Empty(Framework.Vibrations);
        Assert.Equal(29, Vibration.GetApiLevel());
        // Without an activity there is no service to ask for and nothing is kept. With one, both
        // handles stay even though the device reports no vibrator.
        Assert.Equal(hasActivity ? KeptHandles(29) : [], Framework.LiveHandles);
        // Three requests read the level once, so a missing vibrator does not make the helper
        // initialise again.
        Assert.Equal(1, Framework.Calls.Count(c => c.Name == "SDK_INT"));
    }

    /// <summary>
    /// At Info the warnings about the missing vibrator are dropped, leaving the initialisation
    /// line. The second request makes no framework call at all, because there is no vibrator handle
    /// to put a question to.
    /// </summary>
    [Fact]
    public void WithoutAnActivityTheInitialisationIsOnlyLoggedAtInfo()
    {
        Framework.HasActivity = false;
        Vibration.LogLevel = VibrationHelper.logLevel.Info;

        Vibration.Vibrate(50);
        Framework.ClearRecords();
        Vibration.Vibrate(50);

        Assert.Equal([Initialized], Lines);
        Assert.Empty(Framework.Calls);
    }

    /// <summary>
    /// The rows follow the order of the calls. The level stays at 1 if reading it fails and is 29
    /// for every later failure. A failed initialisation also gives up handles it already had: when
    /// EFFECT_TICK fails, the vibrator and the effect class have been obtained, yet nothing stays
    /// live. After a completed initialisation those two are kept and only the effect is released.
    /// </summary>
    public static TheoryData<string, bool, int, string[]> Failures() => new()
    {
        // failing call, during the initialisation, API level read by then, live handles left
        { SimulatedAndroidFramework.BuildVersionClass, true, 1, [] },
        { "SDK_INT", true, 1, [] },
        { SimulatedAndroidFramework.CurrentActivityCall, true, 29, [] },
        { "getSystemService", true, 29, [] },
        { SimulatedAndroidFramework.VibrationEffectClass, true, 29, [] },
        { "DEFAULT_AMPLITUDE", true, 29, [] },
        { "EFFECT_TICK", true, 29, [] },
        { "hasVibrator", false, 29, [KeptVibrator, KeptEffectClass] },
        { "hasAmplitudeControl", false, 29, [KeptVibrator, KeptEffectClass] },
        { "createOneShot", false, 29, [KeptVibrator, KeptEffectClass] },
        { "vibrate", false, 29, [KeptVibrator, KeptEffectClass] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingCallReleasesItsHandlesAndAFailedInitialisationIsTriedAgain(
        string failing, bool duringInitialisation, int apiLevelAfter, string[] liveAfter)
    {
        Framework.FailOn(failing);

        // Vibrate lets the Java exception through to its caller; containing it is left to
        // TryVibrate.
        var failure = Assert.Throws<JavaException>(() => Vibration.Vibrate(50));

        Assert.Equal("java.lang.RuntimeException", failure.JavaClassName);
        Assert.Equal(liveAfter, Framework.LiveHandles);
        Assert.Equal(apiLevelAfter, Vibration.GetApiLevel());
        Assert.Equal(duringInitialisation ? [] : [Initialized], Lines);

        Framework.StopFailing();
        Framework.ClearRecords();
        Vibration.Vibrate(50);

        Assert.Equal(["OneShot(50, 255)"], Framework.Vibrations);
        // The level is read again only if the initialisation was what failed; otherwise the second
        // request goes straight to the vibrator.
        Assert.Equal(duringInitialisation ? 1 : 0, Framework.Calls.Count(c => c.Name == "SDK_INT"));
        Assert.Equal(KeptHandles(29), Framework.LiveHandles);
        // The line is written once the initialisation has succeeded, so it comes from the first
        // request or from the second, but not from both.
        Assert.Single(Lines, Initialized);
    }

    [Fact]
    public void EachRunHasAStateOfItsOwnThatStartsAsTheProgramDoes()
    {
        // A value other than the usual 0 lets the checks below tell this helper's copied id from
        // the untouched 0 of the fresh ones.
        Framework.EffectClick = 7;
        Vibration.Vibrate(50);

        var first = new SceneServices();
        var other = VibrationHelper.Of(new SceneServices());
        Assert.Same(VibrationHelper.Of(first), VibrationHelper.Of(first));
        // The cast gives the collection expression a type, which foreach cannot infer. The two
        // helpers come from two separate SceneServices; for the same one, Of returns the same
        // helper.
        foreach (var fresh in (VibrationHelper[])[VibrationHelper.Of(first), other])
        {
            Assert.NotSame(Vibration, fresh);
            Assert.Equal(VibrationHelper.logLevel.Disabled, fresh.LogLevel);
            Assert.IsType<DesktopPlatformServices>(fresh.Platform);
            Assert.Equal(1, fresh.GetApiLevel());
            Assert.Equal(0, fresh.PredefinedEffect.EFFECT_CLICK);
            // Runs on the desktop platform with logging disabled, so it must leave no trace in the
            // shared framework or log; the checks after the loop confirm that.
            fresh.Vibrate(50);
        }

        Assert.Equal(29, Vibration.GetApiLevel());
        Assert.Equal(7, Vibration.PredefinedEffect.EFFECT_CLICK);
        Assert.Equal(["OneShot(50, 255)"], Framework.Vibrations);
        Assert.Equal([Initialized, "Info: Vibrate (50, 255, False): Effect called"], Lines);
    }

    /// <summary>
    /// TryVibrate catches the exception and logs it with the arguments as passed, hence -1 and not
    /// 255. At Info that warning is dropped and no line is left: the usual line about the effect is
    /// written only after vibrate has returned.
    /// </summary>
    [Theory]
    [InlineData(VibrationHelper.logLevel.Disabled)]
    [InlineData(VibrationHelper.logLevel.Info)]
    [InlineData(VibrationHelper.logLevel.Warning)]
    public void TheGamesEntryContainsAFailureAndLogsItAsAWarningUnderTheLogLevel(VibrationHelper.logLevel level)
    {
        Vibration.LogLevel = level;
        Framework.FailOn("vibrate");

        Vibration.TryVibrate(500);

        const string failed = "Warning: Vibrate (500, -1, False): Failed: java.lang.RuntimeException: android.os.Vibrator.vibrate failed (simulated)";
        Assert.Equal(level == VibrationHelper.logLevel.Warning ? [failed] : [], RequestLines);
        Assert.Equal(KeptHandles(29), Framework.LiveHandles);
    }
}
