using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Platform.Core;

namespace Platform.Tests.CodeLoading;

/// <summary>Emits a tiny game-code assembly with one component type, so each test loads code nobody else has loaded.</summary>
internal static class GameCodeImage
{
    public static byte[] Create(string assemblyName, string componentTypeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(componentTypeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();

        var metadata = builder.GenerateMetadata(out var il, out var fieldData);
        var image = new ManagedPEBuilder(
            PEHeaderBuilder.CreateLibraryHeader(),
            new MetadataRootBuilder(metadata),
            il,
            fieldData);
        var blob = new BlobBuilder();
        image.Serialize(blob);
        return blob.ToArray();
    }
}
