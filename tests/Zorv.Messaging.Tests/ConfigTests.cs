/*
 * Checks how VQMConfig.Config turns a config object into the static settings the clients read: the
 * defaults, a null config, values out of range and the sharing of the strategy object. These
 * settings are process-wide, so the tests that change them end by applying a new VQMConfig, which
 * brings the defaults back.
 */
using System.Reflection;
using System.Runtime.Loader;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests;

public class ConfigTests
{
    /// <summary>
    /// The settings as the first use of the class sets them: read from a fresh load of the assembly, which no other
    /// test has configured.
    /// </summary>
    [Fact]
    public void Defaults_hold_without_any_configuration()
    {
        // A separate load context gives the assembly its own static fields, untouched by Config
        // calls elsewhere in the process. It is collectible so that Unload can release it.
        var fresh = new AssemblyLoadContext("first use", isCollectible: true);
        try
        {
            var config = fresh.LoadFromAssemblyPath(typeof(VQMConfig).Assembly.Location).GetType(typeof(VQMConfig).FullName!)!;
            // Types from the fresh load are not the same as those this test was compiled against,
            // so values are read by name through reflection, not by a cast. The names still come
            // from nameof, so a renamed field breaks the build.
            object? Setting(string name) => config.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null);
            Assert.Equal(60, Setting(nameof(VQMConfig.lostConnectionAfterLastPingInSeconds)));
            Assert.Equal(30, Setting(nameof(VQMConfig.globalConnectTimeoutSeconds)));
            Assert.Equal(30, Setting(nameof(VQMConfig.globalQuestTimeoutSeconds)));
            Assert.Equal(150, Setting(nameof(VQMConfig.fileGateClientHoldingSeconds)));
            Assert.Null(Setting(nameof(VQMConfig.errorRecorder)));
            Assert.Equal(false, Setting(nameof(VQMConfig.triggerCallbackIfAsyncMethodReturnFalse)));
            var strategy = Setting(nameof(VQMConfig.globalRegressiveStrategy))!;
            // The strategy object belongs to the fresh load as well and cannot be cast to
            // RegressiveStrategy here.
            int Step(string name) => (int)strategy.GetType().GetField(name)!.GetValue(strategy)!;
            Assert.Equal((3, 8, 4), (Step(nameof(RegressiveStrategy.startConnectFailedCount)), Step(nameof(RegressiveStrategy.maxIntervalSeconds)),
                Step(nameof(RegressiveStrategy.linearRegressiveCount))));
            Assert.Equal("2.7.0", config.GetProperty(nameof(VQMConfig.SDKVersion))!.GetValue(null));
        }
        finally
        {
            fresh.Unload();
        }
    }

    [Fact]
    public void A_null_config_changes_nothing()
    {
        var recorder = new Recorder();
        var strategy = new RegressiveStrategy { startConnectFailedCount = 1, maxIntervalSeconds = 2, linearRegressiveCount = 3 };
        // The values differ from the defaults and from one another, so both a reset and a mix-up
        // of two settings would show.
        VQMConfig.Config(new VQMConfig
        {
            maxPingInterval = 11,
            globalConnectTimeout = 12,
            globalQuestTimeout = 13,
            fileClientHoldingSeconds = 14,
            defaultErrorRecorder = recorder,
            forceTriggerCallbackWhenAsyncMethodReturnFalse = true,
            regressiveStrategy = strategy,
        });
        try
        {
            VQMConfig.Config(null);
            Assert.Equal((11, 12, 13, 14), (VQMConfig.lostConnectionAfterLastPingInSeconds, VQMConfig.globalConnectTimeoutSeconds,
                VQMConfig.globalQuestTimeoutSeconds, VQMConfig.fileGateClientHoldingSeconds));
            Assert.Same(recorder, VQMConfig.errorRecorder);
            Assert.True(VQMConfig.triggerCallbackIfAsyncMethodReturnFalse);
            Assert.Same(strategy, VQMConfig.globalRegressiveStrategy);
        }
        finally
        {
            VQMConfig.Config(new VQMConfig());
        }
    }

    [Fact]
    public void The_strategy_is_shared_by_reference()
    {
        var config = new VQMConfig { maxPingInterval = 10 };
        VQMConfig.Config(config);
        // Config keeps the caller's strategy object and makes no copy, so a later change to it
        // reaches the global settings.
        Assert.Same(config.regressiveStrategy, VQMConfig.globalRegressiveStrategy);
        Assert.Equal(10, VQMConfig.lostConnectionAfterLastPingInSeconds);
        VQMConfig.Config(new VQMConfig());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_ping_limit_of_zero_or_less_and_a_missing_strategy_take_the_defaults(int limit)
    {
        // Both 0 and -5 must give 60 seconds, and the null strategy must give a new one with 3, 8
        // and 4 instead of leaving a null behind.
        VQMConfig.Config(new VQMConfig { maxPingInterval = limit, regressiveStrategy = null });
        Assert.Equal(60, VQMConfig.lostConnectionAfterLastPingInSeconds);
        var s = VQMConfig.globalRegressiveStrategy;
        Assert.Equal((3, 8, 4), (s.startConnectFailedCount, s.maxIntervalSeconds, s.linearRegressiveCount));
        VQMConfig.Config(new VQMConfig());
    }
}
