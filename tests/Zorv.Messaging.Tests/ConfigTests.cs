using com.zorv.vqm;

namespace Zorv.Messaging.Tests;

public class ConfigTests
{
    [Fact]
    public void Defaults_hold_without_any_configuration_and_a_null_config_changes_nothing()
    {
        VQMConfig.Config(new VQMConfig());
        VQMConfig.Config(null);
        Assert.Equal(60, VQMConfig.lostConnectionAfterLastPingInSeconds);
        Assert.Equal(30, VQMConfig.globalConnectTimeoutSeconds);
        Assert.Equal(30, VQMConfig.globalQuestTimeoutSeconds);
        Assert.Equal(150, VQMConfig.fileGateClientHoldingSeconds);
        Assert.Null(VQMConfig.errorRecorder);
        Assert.False(VQMConfig.triggerCallbackIfAsyncMethodReturnFalse);
        var s = VQMConfig.globalRegressiveStrategy;
        Assert.Equal((3, 8, 4), (s.startConnectFailedCount, s.maxIntervalSeconds, s.linearRegressiveCount));
        Assert.Equal("2.7.0", VQMConfig.SDKVersion);
    }

    [Fact]
    public void The_strategy_is_shared_by_reference()
    {
        var config = new VQMConfig { maxPingInterval = 10 };
        VQMConfig.Config(config);
        Assert.Same(config.regressiveStrategy, VQMConfig.globalRegressiveStrategy);
        Assert.Equal(10, VQMConfig.lostConnectionAfterLastPingInSeconds);
        VQMConfig.Config(new VQMConfig());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_ping_limit_of_zero_or_less_and_a_missing_strategy_take_the_defaults(int limit)
    {
        VQMConfig.Config(new VQMConfig { maxPingInterval = limit, regressiveStrategy = null });
        Assert.Equal(60, VQMConfig.lostConnectionAfterLastPingInSeconds);
        var s = VQMConfig.globalRegressiveStrategy;
        Assert.Equal((3, 8, 4), (s.startConnectFailedCount, s.maxIntervalSeconds, s.linearRegressiveCount));
        VQMConfig.Config(new VQMConfig());
    }
}
