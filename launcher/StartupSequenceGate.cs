namespace Main;

/// <summary>
/// Admits each start-up stage at most once. Lock-free: of any number of concurrent requests for one stage exactly
/// one is admitted. A gate never forgets a stage; a fresh start needs a new gate.
/// </summary>
public sealed class StartupSequenceGate
{
    private int startedStages;

    /// <summary>True when this call admitted the stage; false when it had been admitted before.</summary>
    public bool TryBegin(StartupStage stage)
    {
        var bit = 1 << ((int)stage & 31);
        while (true)
        {
            var seen = Volatile.Read(ref startedStages);
            Interlocked.MemoryBarrier();
            if ((seen & bit) != 0)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref startedStages, seen | bit, seen) == seen)
            {
                return true;
            }
        }
    }

    /// <summary>The admitted stages as bits, for tests.</summary>
    internal int StartedStages => Volatile.Read(ref startedStages);
}
