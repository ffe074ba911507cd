/*
 * Lets a test register a type's whole assembly inside one call chain.
 */
using Platform.Templates;

namespace Platform.Tests.Templates;

internal static class TypeResolverExtensions
{
    public static TypeResolver With(this TypeResolver resolver, Type type)
    {
        resolver.Add(type.Assembly);
        return resolver;
    }
}
