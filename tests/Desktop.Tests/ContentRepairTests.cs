namespace Desktop.Tests;

/// <summary>
/// The client's own start-up, headless, run again and again over one data folder against the development server:
/// a damaged content file is downloaded again at the next start, a start that brings new content initialises the
/// content modules again and says so, and a start with nothing new reports no change.
/// </summary>
public sealed class ContentRepairTests : IDisposable
{
    private const string PatchedScripts = "patched scripts started: content version 2";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);
    private readonly string m_folder = Directory.CreateTempSubdirectory("content-repair-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string Data => Path.Combine(m_folder, "data");

    private string PatchedScriptBundle => Directory.GetFiles(Path.Combine(Data, "bundles"), "luapatch_64_*.marnu3d").Single();

    /// <summary>One start of ten seconds that ends by itself (the preferences, the stored content version among them, are saved); answers what it logged.</summary>
    private string Start(UpdateServer server)
    {
        using ClientProcess client = ClientProcess.Start(null, Data, server.Arguments("--headless", "--frames", "600"));
        Assert.True(client.WaitForExit(Wait), client.Output);
        Assert.Equal(0, client.ExitCode);
        Assert.Contains("scripts started", client.Output, StringComparison.Ordinal);
        return client.Output;
    }

    public static TheoryData<string, int, string> Damages => new()
    {
        // how the patched script bundle is damaged, the start that runs the patched scripts again, what the log says
        { "cut to 100 bytes", 2, "(it holds 100 bytes where its list gives " },
        { "zeroed, same size", 3, "(it does not hold a valid bundle)" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_content_file_is_removed_and_downloaded_again(string damage, int repairedOnStart, string reason)
    {
        using UpdateServer server = UpdateServer.Start();
        Assert.Contains(PatchedScripts, Start(server), StringComparison.Ordinal);
        string bundle = PatchedScriptBundle;
        byte[] whole = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, damage == "cut to 100 bytes" ? whole[..100] : new byte[whole.Length]);

        string second = Start(server);
        Assert.Contains($"The downloaded file {bundle} is damaged {reason}", second, StringComparison.Ordinal);
        string repaired = repairedOnStart == 2 ? second : Start(server);
        Assert.Contains(PatchedScripts, repaired, StringComparison.Ordinal);
        Assert.Contains("bundles/luapatch_64_", server.Host.ContentRequests.Last(r => r.Contains("bundles/", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
    }

    [Fact]
    public void A_start_that_brings_new_content_initialises_the_content_modules_again_and_the_next_start_reports_no_change()
    {
        using UpdateServer server = UpdateServer.Start();
        string first = Start(server);
        int reload = first.IndexOf("the content changed: the content modules read their indexes again", StringComparison.Ordinal);
        Assert.True(reload > 0, first);
        string[] again = first[reload..].Split('\n').Where(line => line.Contains("module init: ", StringComparison.Ordinal)).Select(line => line.Trim()).ToArray();
        Assert.Equal(
            ["module init: Veltrane.GameFramework.AssetModule", "module init: Veltrane.GameFramework.LoadModule", "module init: Veltrane.GameFramework.ResourceModule",
             "module init: Veltrane.GameFramework.AtlasModule", "module init: Veltrane.GameFramework.SoundModule"],
            again.Select(line => line[line.IndexOf("module init: ", StringComparison.Ordinal)..]));

        string second = Start(server);
        Assert.Contains("launch finished, content changed: False", second, StringComparison.Ordinal);
        Assert.DoesNotContain("the content changed:", second, StringComparison.Ordinal);
        Assert.Contains(PatchedScripts, second, StringComparison.Ordinal);
    }
}
