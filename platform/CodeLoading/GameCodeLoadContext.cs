using System.Reflection;
using System.Runtime.Loader;

namespace Platform.CodeLoading;

/// <summary>
/// The load context of downloaded game code. It resolves nothing itself, so the game code shares the engine, the
/// launcher and the class library with the package instead of loading copies of its own.
/// </summary>
internal sealed class GameCodeLoadContext() : AssemblyLoadContext("GameCode", isCollectible: false)
{
    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
