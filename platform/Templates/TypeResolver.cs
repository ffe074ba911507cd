using System.Reflection;
using Platform.Core;

namespace Platform.Templates;

/// <summary>
/// Finds component types by full name in the registered assemblies (the platform's own, the launcher's and, once
/// loaded, downloaded game code). Assemblies added later are searched first.
/// </summary>
public sealed class TypeResolver
{
    private readonly List<Assembly> _assemblies = [typeof(TypeResolver).Assembly];
    private readonly object _gate = new();

    public void Add(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Contains(assembly))
            {
                _assemblies.Insert(0, assembly);
            }
        }
    }

    /// <summary>The component type with this full name, or null.</summary>
    public Type? Resolve(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        Assembly[] assemblies;
        lock (_gate)
        {
            assemblies = [.. _assemblies];
        }

        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
            {
                return type;
            }
        }

        return null;
    }
}
