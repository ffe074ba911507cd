using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.CodeLoading;
using Platform.Core;
using Platform.Http;
using StandIns.ChannelSdk;

namespace Desktop;

/// <summary>
/// First uses the start-up would otherwise pay inside its frames, paid in the background from the composition root on:
/// the HTTP stack, the metadata reader, the simulated channel SDK's JSON reader and writer, and the start-up's own code
/// (the launcher, the engine layer with its templates and UI, the bridge and the simulated channel SDK), compiled on one
/// thread ahead of its first call. Generic code is left to its first call. None of it changes what the start-up does.
/// </summary>
internal static class StartUpWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static void Start()
    {
        _ = HttpStackWarmUp.StartAsync();
        _ = CodeRuntime.WarmUpAsync();
        _ = SimulatedChannelSdk.WarmUpAsync();
        _ = CompileAsync([typeof(Entrance).Assembly, typeof(Engine).Assembly, typeof(Velmora.CorvaneSDKBridge).Assembly, typeof(SimulatedChannelSdk).Assembly]);
    }

    private static Task CompileAsync(IReadOnlyList<Assembly> assemblies) => Task.Factory.StartNew(
        () =>
        {
            foreach (var assembly in assemblies)
            {
                foreach (var type in Types(assembly))
                {
                    if (type.ContainsGenericParameters)
                    {
                        continue;
                    }

                    foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                    {
                        Prepare(method);
                    }
                }
            }
        },
        CancellationToken.None,
        TaskCreationOptions.LongRunning,
        TaskScheduler.Default);

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException or InvalidOperationException or NotSupportedException)
        {
            // Left to its first call.
        }
    }
}
