using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Platform.Content;

namespace Platform.CodeLoading;

/// <summary>
/// The runtime that runs downloaded game code. The just-in-time compiler of this platform needs no supplementary
/// metadata, so an image is only checked to be the ECMA-335 metadata of an assembly; game-code assemblies load from
/// bytes into a load context of their own, stay loaded for the life of the process, and provide component types to
/// templates.
/// </summary>
public static class CodeRuntime
{
    private static readonly Lock s_gate = new();
    private static ImmutableList<Assembly> s_gameCode = [];

    /// <summary>The game-code assemblies loaded so far, the latest first.</summary>
    public static IReadOnlyList<Assembly> GameCodeAssemblies
    {
        get { lock (s_gate) { return s_gameCode; } }
    }

    /// <summary>
    /// Checks this platform's own assembly as an image, in the background, so that the metadata reader's first use is
    /// paid before the start-up checks the downloaded images on the main thread. A failure changes nothing.
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(() =>
    {
        try
        {
            _ = LoadMetadataForAOTAssembly(File.ReadAllBytes(typeof(CodeRuntime).Assembly.Location), MetadataMode.SuperSet);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only a head start.
        }
    });

    /// <summary>Checks a supplementary metadata image; <see cref="MetadataLoadResult.Ok"/> (0) accepts it.</summary>
    public static MetadataLoadResult LoadMetadataForAOTAssembly(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        _ = mode;
        if (image.Length == 0)
        {
            return MetadataLoadResult.EmptyImage;
        }

        try
        {
            // Read in place: a copy of a large image would cost the frame as much again.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata)
            {
                return MetadataLoadResult.BadImageFormat;
            }

            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? MetadataLoadResult.Ok : MetadataLoadResult.NotAssembly;
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
        catch (InvalidOperationException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
    }

    /// <summary>Loads a game-code assembly from its bytes into its own load context.</summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream(image, writable: false);
        var assembly = new GameCodeLoadContext().LoadFromStream(stream);
        lock (s_gate)
        {
            s_gameCode = s_gameCode.Insert(0, assembly);
        }

        ContentSystem.Types.Add(assembly);
        return assembly;
    }
}
