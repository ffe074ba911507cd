namespace Platform.Content;

/// <summary>One engine's content providers: built-in content, asked last, and the providers registered later, newest first.</summary>
internal sealed class ContentProviders
{
    private readonly Lock _gate = new();
    private readonly List<IContentProvider> _registered = [];

    public BuiltInContentProvider BuiltIn { get; } = new();

    public void Register(IContentProvider provider)
    {
        lock (_gate)
        {
            if (!_registered.Contains(provider))
            {
                _registered.Insert(0, provider);
            }
        }
    }

    public void Unregister(IContentProvider provider)
    {
        lock (_gate)
        {
            _registered.Remove(provider);
        }
    }

    public IContentProvider? Find(string key)
    {
        IContentProvider[] providers;
        lock (_gate)
        {
            providers = [.. _registered, BuiltIn];
        }

        return providers.FirstOrDefault(p => p.Contains(key));
    }
}
