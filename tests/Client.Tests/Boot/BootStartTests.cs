/*
 * Starts the client entry in a freshly reset world and checks which state the game lands in, with
 * the boot build on and off. Each test writes the boot file into the packaged folder first,
 * because the entry reads its configuration while starting, then steps one frame and looks at the
 * state machine.
 */
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Boot;

/// <summary>Start-up of the boot build: "boot.cnf" over "data.cnf", the SDK helper's channel and the first state of the chain.</summary>
public class BootStartTests
{
    [Theory]
    [InlineData("{\"Splash\":2,\"ChannelID\":\"desktop\"}", typeof(SplashState))]
    [InlineData("{\"Splash\":0,\"ChannelID\":\"desktop\"}", typeof(InitialState))]
    [InlineData("{\"Splash\":-1,\"ChannelID\":\"desktop\"}", typeof(InitialState))]
    public void The_boot_build_lays_its_configuration_over_and_enters_its_chain(string bootCnf, Type first)
    {
        var packaged = TestWorld.Reset("{\"Splash\":0,\"ChannelID\":\"store\",\"LogEnable\":true}");
        File.WriteAllText(Path.Combine(packaged, AppDelegate.BootConfigFileName), bootCnf);
        // These are singletons, so an instance kept from an earlier row could carry its old state
        // into this start.
        SdkHelper.DestroyInstance();
        InitModule.DestroyInstance();
        SplashModule.DestroyInstance();
        AppDelegate.Instance.BootBuild = true;
        TestWorld.StartEntry();
        Headless.Step();
        // Splash 2 enters the splash; 0 and -1 both skip it.
        Assert.IsType(first, GameStateMachine.Instance.CurrentState);
        Assert.Equal(15, GameStateMachine.Instance.RegisteredIds.Count());
        Assert.Equal("desktop", SdkHelper.Instance.GetChannelID());
        Assert.Contains("BootConfig", AppDelegate.Instance.mStartTrace);
        TestWorld.Cleanup();
    }

    [Fact]
    public void Without_the_boot_build_nothing_of_the_chain_is_registered()
    {
        var packaged = TestWorld.Reset("{\"Splash\":0}");
        File.WriteAllText(Path.Combine(packaged, AppDelegate.BootConfigFileName), "{\"Splash\":2}");
        TestWorld.StartEntry();
        Headless.Step();
        Assert.IsType<FruitGameState>(GameStateMachine.Instance.CurrentState);
        Assert.False(GameStateMachine.Instance.HasState(GameStateID.Init));
        // The packaged 0 still stands; had the boot file been laid over, this would read 2.
        Assert.Equal(0, GameConfig.GetClientConfigInt("Splash", 0));
        TestWorld.Cleanup();
    }
}
