using System.Reflection;

namespace Main;

/// <summary>Runs the load-time hooks of an assembly, as the engine does when it loads code before the first scene.</summary>
internal static class LoadTimeHooks
{
    public static void RunBeforeFirstScene(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(flags))
            {
                if (method.GetCustomAttribute<BeforeFirstSceneAttribute>() is not null && method.GetParameters().Length == 0)
                {
                    method.Invoke(null, null);
                }
            }
        }
    }
}
