using Platform.Core;

/// <summary>
/// The ahead-of-time compiled assemblies of the package whose generic code the downloaded game code refers to; their
/// supplementary metadata is handed to the code runtime, in this order, before the game code loads. Reachable from
/// the game code.
/// </summary>
public sealed class AOTGenericReferences : Component
{
    /// <summary>File names in ordinal order, which is also the loading order.</summary>
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList = new List<string>
    {
        "Platform.dll",
        "System.Collections.dll",
        "System.Drawing.Primitives.dll",
        "System.Memory.dll",
        "System.Net.Http.dll",
        "System.Numerics.Vectors.dll",
        "System.Private.CoreLib.dll",
        "System.Private.Uri.dll",
        "System.Runtime.InteropServices.dll",
        "System.Runtime.dll",
        "System.Security.Cryptography.dll",
        "System.Text.Encoding.Extensions.dll",
        "System.Text.Json.dll",
        "System.Threading.Tasks.dll",
        "System.Threading.dll",
    }.AsReadOnly();
}
