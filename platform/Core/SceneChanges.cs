namespace Platform.Core;

/// <summary>
/// What changed in the scene's picture since a renderer last took the changes. <see cref="Count"/> moves with every
/// change of something drawn, so a renderer tells in O(1) whether its last picture still holds. A change of one
/// element's own look or place (colour, text, rect) names that element, whose subtree is then stale; a change of the
/// tree itself (hierarchy, active flags, components, draw order, screen size) makes the whole picture stale.
/// </summary>
public sealed class SceneChanges
{
    // Past this many changed elements a repaint of the whole picture is as cheap as tracking them.
    private const int MaxElements = 64;

    private readonly HashSet<GameObject> _elements = [];
    private bool _whole = true;

    /// <summary>Moves with every change; equal counts mean an unchanged picture.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// For the renderer alone: hands over the changes since the last call and forgets them. True when the whole picture
    /// is stale (also on the first call); otherwise the elements whose subtrees changed are added to
    /// <paramref name="into"/>.
    /// </summary>
    internal bool Take(ICollection<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var whole = _whole;
        if (!whole)
        {
            foreach (var element in _elements)
            {
                into.Add(element);
            }
        }

        _whole = false;
        _elements.Clear();
        return whole;
    }

    internal void ElementChanged(GameObject element)
    {
        Count++;
        if (!_whole && _elements.Add(element) && _elements.Count > MaxElements)
        {
            TreeChanged();
        }
    }

    internal void TreeChanged()
    {
        Count++;
        _whole = true;
        _elements.Clear();
    }
}
