namespace StandIns.Content;

/// <summary>
/// A finished content build in <see cref="Folder"/>: the catalogue, its hash file and the packs, laid out as the
/// content server serves them below the content root.
/// </summary>
internal sealed record ContentBuild(string Folder, string CatalogHash, IReadOnlyList<BuiltPack> Packs, IReadOnlyList<string> Keys)
{
    public long TotalBytes => Packs.Sum(p => p.Size);

    public BuiltPack Pack(string name) => Packs.Single(p => p.Name == name);
}
