using Platform.Core;
using Platform.Templates;

namespace Platform.Content;

/// <summary>
/// The content system: content by key from its providers (built-in content first registered, downloaded content
/// added later), instantiation of object templates, and release of handles. Its providers belong to the running
/// engine: a new engine starts with built-in content only.
/// </summary>
public static partial class ContentSystem
{
    /// <summary>The file extension of object templates in content keys.</summary>
    public const string TemplateExtension = ".prefab";

    /// <summary>Component types for templates; downloaded code adds its assembly here.</summary>
    public static TypeResolver Types { get; } = new();

    /// <summary>Content shipped with the program.</summary>
    public static BuiltInContentProvider BuiltIn => Engine.Current.ContentProviders.BuiltIn;

    /// <summary>Adds a provider; it is asked before the ones registered earlier.</summary>
    public static void RegisterProvider(IContentProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Engine.Current.ContentProviders.Register(provider);
    }

    public static void UnregisterProvider(IContentProvider provider) => Engine.Current.ContentProviders.Unregister(provider);

    /// <summary>Loads the raw bytes of a key; the handle fails when no provider has the key.</summary>
    public static ContentOperation<byte[]> LoadBytesAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Engine.Current.ContentProviders.Find(key) is { } provider)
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
        if (load.IsDone)
        {
            // Content already at hand is instantiated within the call, so an awaiting routine goes on in this frame.
            Instantiate(key, parent, load, operation);
        }
        else
        {
            load.Completed += loaded => Instantiate(key, parent, loaded, operation);
        }

        return operation;
    }

    private static void Instantiate(string key, GameObject? parent, ContentOperation<byte[]> loaded, ContentOperation<GameObject> operation)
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
    }

    /// <summary>Lets go of a handle's result.</summary>
    public static void Release(ContentOperation handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }
}
