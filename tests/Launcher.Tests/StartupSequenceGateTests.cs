using Main;

namespace Launcher.Tests;

public sealed class StartupSequenceGateTests
{
    [Theory]
    [InlineData(StartupStage.UpdateCheck, 1)]
    [InlineData(StartupStage.AssemblyLoad, 2)]
    [InlineData(StartupStage.LauncherInstantiation, 4)]
    [InlineData((StartupStage)32, 1)]
    [InlineData((StartupStage)33, 2)]
    public void TryBegin_FirstThenAgain_AdmitsOnceAndSetsOnlyItsBit(StartupStage stage, int bit)
    {
        var gate = new StartupSequenceGate();

        Assert.True(gate.TryBegin(stage));
        Assert.False(gate.TryBegin(stage));
        Assert.Equal(bit, gate.StartedStages);
    }

    [Fact]
    public void TryBegin_StagesOutOfOrder_AreIndependent()
    {
        var gate = new StartupSequenceGate();

        Assert.True(gate.TryBegin(StartupStage.AssemblyLoad));
        Assert.True(gate.TryBegin(StartupStage.UpdateCheck));
        Assert.False(gate.TryBegin((StartupStage)33));
        Assert.True(gate.TryBegin(StartupStage.LauncherInstantiation));
        Assert.Equal(7, gate.StartedStages);
    }

    [Fact]
    public void TryBegin_TwoThreadsRacing_ExactlyOneAdmitted()
    {
        for (var round = 0; round < 200; round++)
        {
            var gate = new StartupSequenceGate();
            Assert.True(gate.TryBegin(StartupStage.LauncherInstantiation));
            using var start = new Barrier(2);
            var results = new bool[2];
            var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                results[i] = gate.TryBegin(StartupStage.AssemblyLoad);
            })).ToArray();
            foreach (var thread in threads)
            {
                thread.Start();
            }

            foreach (var thread in threads)
            {
                thread.Join();
            }

            Assert.Equal(1, results.Count(static r => r));
            Assert.Equal(6, gate.StartedStages);
        }
    }
}
