using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Core;

/// <summary>
/// Runs the before-first-scene hooks of the marked assemblies loaded in the process. An assembly not loaded yet has
/// no state from an earlier run, so it needs no hook until it is.
/// </summary>
internal static class LoadTimeHooks
{
    private static readonly ConditionalWeakTable<Assembly, MethodInfo[]> s_hooks = [];

    public static void RunBeforeFirstScene()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.IsDefined(typeof(LoadTimeHookAssemblyAttribute), inherit: false))
            .OrderBy(a => a.FullName, StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            foreach (var hook in s_hooks.GetValue(assembly, Find))
            {
                hook.Invoke(null, null);
            }
        }
    }

    /// <summary>
    /// Finds the hooks of <paramref name="assembly"/> and initialises their classes ahead, from any thread, so that an
    /// engine's start only runs them. Their classes' static state is still reset by the hooks themselves.
    /// </summary>
    public static void Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var hook in s_hooks.GetValue(assembly, Find))
        {
            if (hook.DeclaringType is { } type)
            {
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            }
        }
    }

    private static MethodInfo[] Find(Assembly assembly)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return
        [
            .. assembly.GetTypes()
                .SelectMany(t => t.GetMethods(flags))
                .Where(m => m.IsDefined(typeof(BeforeFirstSceneAttribute), inherit: false) && m.GetParameters().Length == 0),
        ];
    }
}
