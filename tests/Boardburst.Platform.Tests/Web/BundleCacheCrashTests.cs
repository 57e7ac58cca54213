using Boardburst.Platform.Bundles;
using Boardburst.Platform.Web;

namespace Boardburst.Platform.Tests.Web;

/// <summary>
/// Kills a child process that stores bundle versions in the cache (through the same atomic file
/// replace as the preference store) at random moments, and checks that every cached file it
/// leaves is a whole archive of the version its name says.
/// </summary>
public sealed class BundleCacheCrashTests
{
    private const int Workers = 2;
    private const int KillsPerWorker = 15;
    private const int Seed = 20261224;
    private const string Address = "http://bundles.invalid/ui";

    [Fact]
    public async Task A_kill_at_any_moment_leaves_only_whole_cached_versions()
    {
        Assert.True(File.Exists(CrashChild.Path), $"The crash child is missing: {CrashChild.Path}");
        var results = await CrashChild.RunWorkers(Workers, RunWorker);
        Assert.Equal(Workers * KillsPerWorker, results.Sum());
    }

    private static async Task<int> RunWorker(int worker, CancellationToken stop)
    {
        using var folder = new TempFolder();
        var random = new Random(Seed + worker);
        var stored = 0;
        var kills = 0;
        for (var round = 0; round < KillsPerWorker; round++)
        {
            stop.ThrowIfCancellationRequested();
            var run = await CrashChild.RunAndKill(new[] { folder.Path, "bundle-cache" }, TimeSpan.FromMilliseconds(random.Next(5, 151)), stop);
            var where = $"worker {worker}, kill {round}";
            Assert.True(run.Start == stored, $"{where}: the child started from version {run.Start}, the cache held {stored}.");
            stored = CheckCache(folder.Path, where);
            Assert.True(stored >= run.LastReported && stored <= run.LastReported + 1,
                $"{where}: the cache holds {stored} versions, the child last reported {run.LastReported} as stored.");
            kills++;
        }
        return kills;
    }

    /// <summary>Reads every cached file: each must be a whole archive whose content has the hash in its name. Returns how many versions there are.</summary>
    private static int CheckCache(string persistent, string where)
    {
        var cache = Path.Combine(persistent, "BundleCache", BundleCache.FolderFor(Address));
        if (!Directory.Exists(cache)) return 0;
        var versions = new SortedSet<int>();
        foreach (var file in Directory.GetFiles(cache, "*.bundle"))
        {
            IReadOnlyDictionary<string, byte[]> entries;
            try
            {
                entries = BundleArchive.Read(File.ReadAllBytes(file), file);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"{where}: {Path.GetFileName(file)} is not a whole archive: {e.Message}");
            }
            Assert.True(BundleArchive.ContentHash(entries).ToString() + ".bundle" == Path.GetFileName(file),
                $"{where}: {Path.GetFileName(file)} holds other content than its name says.");
            Assert.True(versions.Add(BitConverter.ToInt32(entries["assets/version.txt"])), $"{where}: a version is cached twice.");
        }
        Assert.True(versions.Count == 0 || (versions.Min == 1 && versions.Max == versions.Count),
            $"{where}: the cached versions are not 1 to {versions.Count}: {string.Join(", ", versions)}.");
        return versions.Count;
    }
}
