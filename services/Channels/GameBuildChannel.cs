namespace Velmora;

/// <summary>A build's distribution channel (stored as a 32-bit integer; 0 names no channel).</summary>
public enum GameBuildChannel
{
    Corvane = 1,
    DouYin = 5,
}
