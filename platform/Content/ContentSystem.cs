using Platform.Core;
using Platform.Templates;

namespace Platform.Content;

/// <summary>
/// The content system: content by key from its providers (built-in content first registered, downloaded content
/// added later), instantiation of object templates, and release of handles. Its state belongs to the running engine:
/// a new engine starts with built-in content only.
/// </summary>
public static partial class ContentSystem
{
    /// <summary>The file extension of object templates in content keys.</summary>
    public const string TemplateExtension = ".prefab";

    private static readonly object s_gate = new();
    private static readonly List<IContentProvider> s_providers = [];
    private static Engine? s_owner;
    private static BuiltInContentProvider s_builtIn = new();

    /// <summary>Component types for templates; downloaded code adds its assembly here.</summary>
    public static TypeResolver Types { get; } = new();

    /// <summary>Content shipped with the program.</summary>
    public static BuiltInContentProvider BuiltIn
    {
        get
        {
            lock (s_gate)
            {
                Own();
                return s_builtIn;
            }
        }
    }

    /// <summary>Adds a provider; it is asked before the ones registered earlier.</summary>
    public static void RegisterProvider(IContentProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (s_gate)
        {
            Own();
            if (!s_providers.Contains(provider))
            {
                s_providers.Insert(0, provider);
            }
        }
    }

    public static void UnregisterProvider(IContentProvider provider)
    {
        lock (s_gate)
        {
            Own();
            s_providers.Remove(provider);
        }
    }

    /// <summary>Loads the raw bytes of a key; the handle fails when no provider has the key.</summary>
    public static ContentOperation<byte[]> LoadBytesAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FindProvider(key) is { } provider)
        {
            return provider.LoadBytes(key);
        }

        var missing = new ContentOperation<byte[]>($"load {key}");
        Engine.Current.PostCompletion(() => missing.Fail(new ContentException($"no content under the key \"{key}\"")));
        return missing;
    }

    /// <summary>Instantiates the object template of a key under <paramref name="parent"/> (a scene root when null).</summary>
    public static ContentOperation<GameObject> InstantiateAsync(string key, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var operation = new ContentOperation<GameObject>($"instantiate {key}");
        var load = LoadBytesAsync(key);
        load.Completed += loaded =>
        {
            try
            {
                if (loaded.Status != ContentStatus.Succeeded || loaded.Result is not { } bytes)
                {
                    operation.Fail(loaded.OperationException ?? new ContentException($"content \"{key}\" could not be loaded"));
                    return;
                }

                var template = ObjectTemplate.Parse(bytes);
                if (parent is not null && !parent.IsAlive)
                {
                    operation.Fail(new ContentException($"the parent of \"{key}\" was destroyed before it loaded"));
                    return;
                }

                operation.Succeed(TemplateInstantiator.Instantiate(template, parent, Types));
            }
            catch (TemplateException e)
            {
                operation.Fail(new ContentException($"content \"{key}\" is not a valid template: {e.Message}", e));
            }
            catch (Exception e)
            {
                // A component failing while it starts fails the instantiation with its own error.
                operation.Fail(e);
            }
            finally
            {
                loaded.Release();
            }
        };
        return operation;
    }

    /// <summary>Lets go of a handle's result.</summary>
    public static void Release(ContentOperation handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    private static IContentProvider? FindProvider(string key)
    {
        IContentProvider[] providers;
        lock (s_gate)
        {
            Own();
            providers = [.. s_providers, s_builtIn];
        }

        return providers.FirstOrDefault(p => p.Contains(key));
    }

    /// <summary>Forgets the previous engine's providers when another engine runs; registrations made while no engine runs carry over to the next.</summary>
    private static void Own()
    {
        var engine = Engine.CurrentOrNull;
        if (ReferenceEquals(engine, s_owner))
        {
            return;
        }

        if (s_owner is not null)
        {
            s_providers.Clear();
            s_builtIn = new BuiltInContentProvider();
        }

        s_owner = engine;
    }
}
