namespace Platform.Routines;

/// <summary>Something a routine can yield: it is resumed on the first frame where this stops waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
