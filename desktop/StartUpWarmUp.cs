using System.Reflection;
using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>
/// Compiles the start-up's own code in the background, one thread, ahead of its first call: the launcher, the engine
/// layer with its templates and UI, the bridge and the simulated channel SDK. The main thread then finds most of it
/// compiled instead of compiling it inside a frame. Generic code is left to its first call.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static Task StartAsync(IReadOnlyList<Assembly> assemblies) => Task.Factory.StartNew(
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
