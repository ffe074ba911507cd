using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.UI;

namespace Platform.Templates;

/// <summary>
/// Builds scene objects from a template. The tree is built inactive, so that every component has its field values
/// before its Awake runs; then the root takes its template's active flag. Click bindings are resolved last, against
/// the new tree.
/// </summary>
public static class TemplateInstantiator
{
    public static GameObject Instantiate(ObjectTemplate template, GameObject? parent, TypeResolver types)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(types);
        var root = new GameObject(template.Name, parent);
        root.SetActive(false);
        try
        {
            var clicks = new List<(Button Button, ClickBinding Binding, string Where)>();
            Build(root, template, types, clicks, template.Name);
            foreach (var (button, binding, where) in clicks)
            {
                button.OnClick.AddListener(Bind(root, binding, where));
            }

            // Awake runs here; a component that fails in it must not leave a half-built tree in the scene.
            root.SetActive(template.Active);
        }
        catch
        {
            root.Destroy();
            throw;
        }

        return root;
    }

    private static void Build(GameObject target, ObjectTemplate template, TypeResolver types, List<(Button, ClickBinding, string)> clicks, string where)
    {
        if (template.Rect is { } rect)
        {
            var transform = target.GetComponent<RectTransform>() ?? target.AddComponent<RectTransform>();
            transform.AnchorMin = rect.AnchorMin;
            transform.AnchorMax = rect.AnchorMax;
            transform.Pivot = rect.Pivot;
            transform.SizeDelta = rect.SizeDelta;
            transform.AnchoredPosition = rect.AnchoredPosition;
            if (rect.OffsetMin is not null || rect.OffsetMax is not null)
            {
                transform.SetOffsets(rect.OffsetMin ?? transform.OffsetMin, rect.OffsetMax ?? transform.OffsetMax);
            }
        }

        foreach (var componentTemplate in template.Components)
        {
            var at = $"{where} ({componentTemplate.TypeName})";
            var type = types.Resolve(componentTemplate.TypeName)
                ?? throw new TemplateException($"{at}: unknown component type");
            var component = target.AddComponent(type);
            foreach (var (name, value) in componentTemplate.Fields)
            {
                SetMember(component, name, value, $"{at}.{name}");
            }

            if (componentTemplate.Clicks.Count > 0)
            {
                if (component is not Button button)
                {
                    throw new TemplateException($"{at}: only buttons have clicks");
                }

                foreach (var binding in componentTemplate.Clicks)
                {
                    clicks.Add((button, binding, $"{at}.onClick"));
                }
            }
        }

        foreach (var childTemplate in template.Children)
        {
            var child = new GameObject(childTemplate.Name, target);
            child.SetActive(childTemplate.Active);
            Build(child, childTemplate, types, clicks, $"{where}/{childTemplate.Name}");
        }
    }

    /// <summary>
    /// Pays ahead, from any thread, what instantiating <paramref name="template"/> would first pay apart from making its
    /// objects: finding and initialising its component types, looking up their members and their click methods, and
    /// converting its values. Nothing in the scene changes, and a template that would not instantiate changes nothing
    /// here either: its faults are left for the instantiation to report.
    /// </summary>
    public static void Prepare(ObjectTemplate template, TypeResolver types)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(types);
        foreach (var componentTemplate in template.Components)
        {
            if (types.Resolve(componentTemplate.TypeName) is not { } type)
            {
                continue;
            }

            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var (name, value) in componentTemplate.Fields)
            {
                if (SettableMember(type, name) is { } member)
                {
                    try
                    {
                        _ = TemplateValues.Convert(value, member.Type, name);
                    }
                    catch (TemplateException)
                    {
                        // Reported by the instantiation.
                    }
                }
            }

            foreach (var binding in componentTemplate.Clicks)
            {
                _ = types.Resolve(binding.Component)?.GetMethod(binding.Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            }
        }

        foreach (var childTemplate in template.Children)
        {
            Prepare(childTemplate, types);
        }
    }

    private static void SetMember(Component component, string name, Platform.Json.JsonValue value, string where)
    {
        var member = SettableMember(component.GetType(), name)
            ?? throw new TemplateException($"{where}: no public settable field or property of that name");
        member.Set(component, TemplateValues.Convert(value, member.Type, where));
    }

    /// <summary>The public settable property, or else field, of that name; null when there is neither.</summary>
    private static (Type Type, Action<object, object?> Set)? SettableMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod is { IsPublic: true })
        {
            return (property.PropertyType, property.SetValue);
        }

        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            return (field.FieldType, field.SetValue);
        }

        return null;
    }

    private static Action Bind(GameObject root, ClickBinding binding, string where)
    {
        var target = binding.Target.Length == 0 ? root : root.FindPath(binding.Target)
            ?? throw new TemplateException($"{where}: no object \"{binding.Target}\" in the template");
        var component = target.Components.FirstOrDefault(c => string.Equals(c.GetType().FullName, binding.Component, StringComparison.Ordinal))
            ?? throw new TemplateException($"{where}: \"{binding.Target}\" has no {binding.Component}");
        var method = component.GetType().GetMethod(binding.Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new TemplateException($"{where}: {binding.Component} has no public method {binding.Method}()");
        if (method.ReturnType != typeof(void))
        {
            throw new TemplateException($"{where}: {binding.Component}.{binding.Method}() must return nothing");
        }

        return method.CreateDelegate<Action>(component);
    }
}
