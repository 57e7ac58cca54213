/*
 * Drives bundle fetches from start to finish against a loopback server or local files, and checks
 * the result, the error text and what the bundle cache holds afterwards. Most tests build real
 * bundles in a temporary data folder, serve their bytes, and call Fetch, which runs the engine
 * until the request is done. The server's request count tells a download from a cache hit. Cache
 * entries are keyed by address and content hash, so tests reach a new entry by changing the hash
 * while the address stays the same.
 */
using System.Security.Cryptography;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Tests.Bundles;
using Boardburst.Platform.Tests.Data;
using Boardburst.Platform.Web;

namespace Boardburst.Platform.Tests.Web;

public sealed class BundleWebRequestTests
{
    /// <summary>
    /// Starts a request and samples its progress on each poll until it reports that it is done; a
    /// request that never finishes fails the assertion here. Without a hash no version is asked
    /// for, and a crc of 0 asks for no checksum test, as the fetches that pass neither still
    /// succeed.
    /// </summary>
    private static (BundleWebRequest Request, List<float> Progress) Fetch(DataTestFolder folder, string address, BundleHash? hash = null, uint crc = 0)
    {
        var request = BundleWebRequest.GetAssetBundle(address, hash, crc);
        var progress = new List<float>();
        Assert.True(folder.RunUntil(() =>
        {
            progress.Add(request.DownloadProgress);
            return request.IsDone;
        }));
        return (request, progress);
    }

    [Fact]
    public void A_bundle_is_downloaded_with_progress_kept_by_version_and_served_from_the_cache_without_a_request()
    {
        using var folder = new DataTestFolder();
        // Random bytes do not compress: the archive is big enough to arrive in many pieces.
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Big.bytes"), RandomNumberGenerator.GetBytes(256 * 1024));
        // The map gives each bundle's name and the resources that go in it, named without their
        // extension.
        var map = DataTestFolder.Write(Path.Combine(folder.Root, "map.json"), """{"big": ["Big"]}""");
        var output = Path.Combine(folder.Root, "out");
        var manifest = BundleBuilder.Build(folder.ResourcesPath, null, map, output, "bundles").Manifest;
        var hash = manifest.GetBundleHash("big");
        // At 16 KiB a chunk, the 256 KiB of content needs at least 16 chunks, which gives the
        // polling in Fetch a chance to see progress strictly between 0 and 1.
        using var server = new LoopbackServer { SlowChunk = 16 * 1024 };
        server.Serve("big", File.ReadAllBytes(Path.Combine(output, "big")));
        var address = server.BaseAddress + "big";

        var (first, progress) = Fetch(folder, address, hash, manifest.GetBundleCrc("big"));
        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Null(first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(200, first.ResponseCode);
        Assert.Equal(1, server.Requests);
        Assert.Contains(progress, p => p is > 0f and < 1f);
        // Comparing the samples with their sorted copy proves that progress does not go backwards;
        // equal neighbours are allowed, since several polls may fall between two chunks.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, first.DownloadProgress);
        Assert.Equal(256 * 1024, first.Bundle!.LoadAsset<TextAsset>("Big")!.Bytes.Length);
        Assert.True(BundleCache.Contains(address, hash));
        first.Bundle.Unload(false);

        var (second, _) = Fetch(folder, address, hash);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.True(second.FromCache);
        // The count is still 1, so the second fetch did not even ask the server whether the bundle
        // had changed: the hash alone decides.
        Assert.Equal(1, server.Requests);
        second.Bundle!.Unload(false);

        // A new version: the source changes, the manifest gives a new hash, and it is fetched again.
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Big.bytes"), RandomNumberGenerator.GetBytes(1024));
        var newHash = BundleBuilder.Build(folder.ResourcesPath, null, map, output, "bundles").Manifest.GetBundleHash("big");
        Assert.NotEqual(hash, newHash);
        server.Serve("big", File.ReadAllBytes(Path.Combine(output, "big")));
        var (third, _) = Fetch(folder, address, newHash);
        Assert.Equal(WebRequestResult.Success, third.Result);
        Assert.False(third.FromCache);
        Assert.Equal(2, server.Requests);
        Assert.Equal(1024, third.Bundle!.LoadAsset<TextAsset>("Big")!.Bytes.Length);
        // Storing the new version leaves the old one in place, because each hash has its own file
        // under the same address.
        Assert.True(BundleCache.Contains(address, hash));
        Assert.True(BundleCache.Contains(address, newHash));
    }

    [Fact]
    public void A_damaged_file_in_the_cache_is_fetched_again()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        var manifest = BundleFixture.Build(folder, output).Manifest;
        using var server = new LoopbackServer();
        server.Serve("ui", File.ReadAllBytes(Path.Combine(output, "ui")));
        var address = server.BaseAddress + "ui";
        var hash = manifest.GetBundleHash("ui");
        var (first, _) = Fetch(folder, address, hash);
        first.Bundle!.Unload(false);
        var cached = BundleCache.FileFor(address, hash);
        // Cuts the cached file to its first 100 bytes but keeps its name, so the damage can be
        // found only by reading the content.
        File.WriteAllBytes(cached, File.ReadAllBytes(cached)[..100]);

        var (second, _) = Fetch(folder, address, hash);

        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.False(second.FromCache);
        Assert.Equal(2, server.Requests);
        // The new download must also mend the cache: the file at the same path again equals the
        // served archive byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(output, "ui")), File.ReadAllBytes(cached));
    }

    [Fact]
    public void An_http_error_and_a_refused_connection_report_the_facility_error_text()
    {
        TestLog.Expect("Fetching the bundle ");
        using var folder = new DataTestFolder();
        using var server = new LoopbackServer();

        // Nothing was given to the server to serve, so it answers 404. An answer with an error
        // status counts as a protocol error, not as a network error.
        var (missing, _) = Fetch(folder, server.BaseAddress + "nothing-here");
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Bundle);

        // No server is started on this port, so the connection itself fails and there is no HTTP
        // status to report.
        var (refused, _) = Fetch(folder, $"http://127.0.0.1:{LoopbackServer.FreePort()}/ui");
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.True(refused.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", refused.Error);
        Assert.Null(refused.Bundle);
    }

    [Fact]
    public void A_server_that_sends_nothing_fails_the_fetch_as_timed_out_and_a_stop_cancels_it_at_once()
    {
        using var server = new LoopbackServer { Stall = true };
        // The time-out is static and shared by all requests, so the old value is kept here and put
        // back in the finally block even when an assertion fails; otherwise later tests would run
        // with the changed one.
        var before = BundleWebRequest.StallTimeout;
        BundleWebRequest.StallTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            using (var folder = new DataTestFolder())
            {
                var (stalled, _) = Fetch(folder, server.BaseAddress + "ui");
                Assert.Equal(WebRequestResult.ConnectionError, stalled.Result);
                // The 0.3 s in the text is the 300 ms set above, so the two must change together.
                Assert.Equal("Request timeout: the server sent nothing for 0.3 s", stalled.Error);
            }

            // Stopped while it waits: done at once, as given up on, and no time-out comes later.
            BundleWebRequest.StallTimeout = TimeSpan.FromMinutes(10);
            var lines = new List<string>();
            // Declared outside the using block because the request is inspected after the folder,
            // and the engine host with it, has been disposed. That disposal is the stop being
            // tested.
            BundleWebRequest pending;
            using (var folder = new DataTestFolder())
            {
                EngineLog.MessageLogged += Note;
                pending = BundleWebRequest.GetAssetBundle(server.BaseAddress + "ui");
                // Three frames let the request get under way; it must still be waiting, or the
                // stop below would prove nothing.
                folder.Host.Step(3);
                Assert.False(pending.IsDone);
            }
            // Unsubscribed only after the folder's disposal, so that the message logged while
            // stopping is still collected.
            EngineLog.MessageLogged -= Note;
            Assert.True(pending.IsDone);
            Assert.Equal("Request aborted", pending.Error);
            Assert.Contains(lines, l => l.EndsWith("/ui stopped before it finished.", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("failed", StringComparison.Ordinal));

            void Note(LogEntry e)
            {
                // The lock allows messages to arrive from more than one thread; the assertions
                // read the list only after the handler is removed.
                lock (lines) lines.Add(e.Message);
            }
        }
        finally
        {
            BundleWebRequest.StallTimeout = before;
        }
    }

    [Fact]
    public void Truncated_and_escaping_archives_are_refused_and_leave_the_cache_as_it_was()
    {
        TestLog.Expect("Fetching the bundle ");
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        var manifest = BundleFixture.Build(folder, output).Manifest;
        var good = File.ReadAllBytes(Path.Combine(output, "ui"));
        var hash = manifest.GetBundleHash("ui");
        using var server = new LoopbackServer();
        server.Serve("ui", good);
        var address = server.BaseAddress + "ui";
        var (cached, _) = Fetch(folder, address, hash);
        Assert.Equal(WebRequestResult.Success, cached.Result);
        cached.Bundle!.Unload(false);
        // One good version is cached first, so the later comparisons show both that nothing is
        // added and that the existing file is not touched.
        var before = BundleFixture.Snapshot(BundleCache.RootPath);
        Assert.Single(before);

        // The server now sends a cut-off copy for a version that is not cached yet.
        var otherHash = BundleHash.Parse("0123456789abcdef0123456789abcdef");
        // The address is unchanged but the hash is new, so the cached copy cannot answer and the
        // damaged bytes really are downloaded. The transfer itself succeeds, hence a data
        // processing error and not a connection error.
        server.Serve("ui", good[..(good.Length / 2)]);
        var (truncated, _) = Fetch(folder, address, otherHash);
        Assert.Equal(WebRequestResult.DataProcessingError, truncated.Result);
        Assert.Contains("truncated or damaged", truncated.Error);
        Assert.Null(truncated.Bundle);
        Assert.Equal(before, BundleFixture.Snapshot(BundleCache.RootPath));

        server.Serve("ui", BundleFixture.EscapingArchive());
        var (escaping, _) = Fetch(folder, address, otherHash);
        Assert.Equal(WebRequestResult.DataProcessingError, escaping.Result);
        Assert.Contains("would leave the bundle's folder", escaping.Error);
        Assert.Equal(before, BundleFixture.Snapshot(BundleCache.RootPath));
        // The snapshots cover only the cache, so the places outside it where the archive's entry
        // could land are looked at separately: the test folder's root and the directory above the
        // cache.
        Assert.False(File.Exists(Path.Combine(folder.Root, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(BundleCache.RootPath, "..", "evil.txt")));

        // A good archive that is not the version asked for is refused too, and not cached under that version.
        server.Serve("ui", good);
        var (wrongVersion, _) = Fetch(folder, address, otherHash);
        Assert.Equal(WebRequestResult.DataProcessingError, wrongVersion.Result);
        Assert.Contains("hash mismatch", wrongVersion.Error);
        // With no hash given, the checksum is the only test that the intact archive can fail.
        var (wrongCrc, _) = Fetch(folder, address, null, crc: 12345);
        Assert.Contains("CRC mismatch", wrongCrc.Error);
        Assert.Equal(before, BundleFixture.Snapshot(BundleCache.RootPath));
        // The first bundle was unloaded above, so an empty list shows that none of the refused
        // archives was left loaded.
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void Local_paths_and_file_urls_fetch_too_and_the_manifest_comes_from_its_bundle()
    {
        TestLog.Expect("Fetching the bundle ");
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        var built = BundleFixture.Build(folder, output);

        var (manifestRequest, _) = Fetch(folder, Path.Combine(output, "bundles"));
        Assert.Equal(WebRequestResult.Success, manifestRequest.Result);
        var manifest = manifestRequest.Bundle!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // Unload(false) closes the bundle but keeps the assets already loaded from it, which is
        // why the manifest can still be used below.
        manifestRequest.Bundle.Unload(false);
        Assert.Equal(built.Manifest.GetBundleHash("ui"), manifest.GetBundleHash("ui"));

        // Uri turns the plain path into a file URL, so this covers the second form of local
        // address, with both hash and checksum taken from the fetched manifest.
        var (viaUrl, _) = Fetch(folder, new Uri(Path.Combine(output, "ui")).AbsoluteUri, manifest.GetBundleHash("ui"), manifest.GetBundleCrc("ui"));
        Assert.Equal(WebRequestResult.Success, viaUrl.Result);
        Assert.Equal("ui", viaUrl.Bundle!.Name);

        // A missing local file is reported in the same way as a host that cannot be reached; only
        // the start of the text is compared.
        var (absent, _) = Fetch(folder, Path.Combine(output, "absent"));
        Assert.True(absent.IsNetworkError);
        Assert.StartsWith("Cannot connect to destination host", absent.Error);
    }
}
