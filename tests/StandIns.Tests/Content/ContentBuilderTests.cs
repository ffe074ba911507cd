/*
 * Checks that a content build replaces symbolic links lying under its output names instead of
 * writing through them. Links to files in a second folder are planted first; after the build those
 * files must be unchanged and the output must consist of real files with matching content and
 * hash.
 */
using System.Security.Cryptography;
using StandIns.Content;

namespace StandIns.Tests.Content;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: the test creates the folder itself, which is why Dispose checks
    /// that it exists before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-build-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "velmora-outside-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var folder in new[] { _folder, _outside })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void Build_LinksPlantedUnderItsFileNames_ReplacedAndNothingOutsideWritten()
    {
        Directory.CreateDirectory(_folder);
        Directory.CreateDirectory(_outside);
        // One pack plus the catalog and its hash file, so each kind of file written by this build
        // meets a link.
        string[] names = ["start.pack", ContentBuilder.CatalogFile, ContentBuilder.HashFile];
        foreach (var name in names)
        {
            var target = Path.Combine(_outside, name);
            File.WriteAllText(target, "someone else's file");
            File.CreateSymbolicLink(Path.Combine(_folder, name), target);
        }

        var build = ContentBuilder.Build([ContentEntry.FromBytes("Common/Start", "start.pack", "template"u8.ToArray())], _folder);

        Assert.All(names, n => Assert.Equal("someone else's file", File.ReadAllText(Path.Combine(_outside, n))));
        // A null LinkTarget means the link itself was replaced by an ordinary file.
        Assert.All(names, n => Assert.Null(new FileInfo(Path.Combine(_folder, n)).LinkTarget));
        Assert.Equal("template", File.ReadAllText(Path.Combine(_folder, "start.pack")));
        Assert.Equal(build.CatalogHash, File.ReadAllText(Path.Combine(_folder, ContentBuilder.HashFile)));
        // The hash is computed again from the catalog bytes on disk. It must be lower-case
        // hexadecimal SHA-256, and the hash file must hold just that text, without a line end.
        Assert.Equal(build.CatalogHash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(_folder, ContentBuilder.CatalogFile)))));
    }
}
