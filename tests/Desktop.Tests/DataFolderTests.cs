/*
 * Makes the data folder unusable in one of three ways, starts the client headless on it, and
 * expects status 1 with a single explaining line. The fault name picks the arrangement, and {data}
 * in the expected text is replaced by the real path. A folder made unwritable is remembered in a
 * field so that Dispose can restore it.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A data folder the client cannot use ends it before anything starts, with one line that says why.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("desktop-data-folder-").FullName;
    private string? m_readOnly;

    public void Dispose()
    {
        // Must come before the delete: a folder that carries the immutable attribute cannot be
        // removed.
        if (m_readOnly is not null)
            SetWritable(m_readOnly, true);
        Directory.Delete(m_root, recursive: true);
    }

    [Theory]
    [InlineData("file", "the data folder \"{data}\" cannot be used: it is a file, not a folder.")]
    [InlineData("log file", "\"{data}/log\" in the data folder cannot be used: it is a file, not a folder.")]
    [InlineData("read-only", "the data folder \"{data}\" cannot be used: no file can be written there")]
    public void An_unusable_data_folder_ends_the_client_with_one_line_and_status_1(string fault, string expected)
    {
        string data = Path.Combine(m_root, "data");
        switch (fault)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "log file":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "log"), "not a folder");
                break;
            default:
                Directory.CreateDirectory(data);
                // Recorded before the permission changes, so Dispose undoes the change even when a
                // later step throws.
                m_readOnly = data;
                SetWritable(data, false);
                break;
        }

        using ClientProcess client = ClientProcess.Start(null, data, "--headless", "--frames", "10");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Output);

        Assert.Equal(1, client.ExitCode);
        // Covers both output streams together, so a stack trace or any other extra line fails the
        // test.
        string line = Assert.Single(client.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start and the end of the line are fixed; a system's own reason may stand
        // between them.
        Assert.StartsWith("veltrane: " + expected.Replace("{data}", data, StringComparison.Ordinal), line, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith("Choose another with --data DIR.", line, StringComparison.Ordinal);
    }

    // Permission bits do not stop root; the immutable attribute does.
    private static void SetWritable(string folder, bool writable)
    {
        if (Environment.UserName == "root")
            Process.Start("chattr", [writable ? "-i" : "+i", folder])!.WaitForExit();
        else
            Process.Start("chmod", [writable ? "755" : "555", folder])!.WaitForExit();
    }
}
