/*
 * Runs the real script as a child process and judges it from outside, by its exit status, its
 * output, the folders it leaves and the processes it started. Run points TMPDIR and --data into a
 * folder owned by the test, so leftovers can be found there and are removed by Dispose. Most tests
 * follow one path: start the script, wait for its end, then check status, output and folders. The
 * digest test instead calls the build-inputs script through InputsDigest on a small tree it makes
 * itself.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>./run.sh as a developer uses it: its exit status, its temporary folder, its servers and the signals it passes on.</summary>
public sealed class RunScriptTests : IDisposable
{
    /// <summary>
    /// Generous because a run of the script may include a build.
    /// </summary>
    private static readonly TimeSpan ScriptTimeout = TimeSpan.FromMinutes(5);

    private readonly string m_root = Directory.CreateTempSubdirectory("desktop-run-script-").FullName;

    /// <summary>
    /// The temporary folder must exist before the script uses it as TMPDIR, and ScriptTempFolders
    /// would throw without it. The data folder is left unmade, which lets one test put a file at
    /// its path.
    /// </summary>
    public RunScriptTests() => Directory.CreateDirectory(TempFolder);

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    /// <summary>The script's TMPDIR, so that its temporary folder is found by name ("tmp." and a suffix, from mktemp).</summary>
    private string TempFolder => Path.Combine(m_root, "tmp");

    private string DataFolder => Path.Combine(m_root, "data");

    /// <summary>
    /// An empty result after a run means the script removed its own temporary folder.
    /// </summary>
    private string[] ScriptTempFolders() => Directory.GetDirectories(TempFolder, "tmp.*");

    /// <summary>
    /// Starts the script with its data folder set ahead of the test's own arguments. A null display
    /// adds no DISPLAY entry to the environment passed on.
    /// </summary>
    private ClientProcess Run(string? display, params string[] arguments)
    {
        var environment = new Dictionary<string, string> { ["TMPDIR"] = TempFolder };
        if (display is not null)
            environment["DISPLAY"] = display;
        return ClientProcess.StartRunScript(environment, ["--data", DataFolder, .. arguments]);
    }

    [Fact]
    public void A_headless_run_exits_with_the_clients_0_and_leaves_no_temporary_folder()
    {
        using ClientProcess script = Run(null, "--headless", "--frames", "60");
        Assert.True(script.WaitForExit(ScriptTimeout), script.Output);

        Assert.Equal(0, script.ExitCode);
        Assert.Contains("development server: http://127.0.0.1:", script.Output, StringComparison.Ordinal);
        Assert.Contains("headless run of 60 frames finished", script.Output, StringComparison.Ordinal);
        Assert.Empty(ScriptTempFolders());
    }

    /// <summary>
    /// Status 2 comes from the client's argument check. It differs from the 1 with which the script
    /// reports an unusable data folder, so it shows the status is passed through.
    /// </summary>
    [Fact]
    public void The_clients_own_status_is_the_scripts()
    {
        using ClientProcess script = Run(null, "--frames", "0");
        Assert.True(script.WaitForExit(ScriptTimeout), script.Output);
        Assert.Equal(2, script.ExitCode);
        Assert.Contains("--frames needs a whole number of at least 1, not \"0\"", script.Output, StringComparison.Ordinal);
        Assert.Empty(ScriptTempFolders());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_ends_the_script_with_one_line_before_any_server_starts()
    {
        // With a file at this path, no "qlx" folder can be made inside it.
        File.WriteAllText(DataFolder, "not a folder");
        using ClientProcess script = Run(null, "--headless", "--frames", "60");
        Assert.True(script.WaitForExit(ScriptTimeout), script.Output);

        Assert.Equal(1, script.ExitCode);
        // The match is on the end of the output, newline included: other lines may come before the
        // message, but nothing may follow it.
        Assert.EndsWith($"run.sh: the data folder \"{DataFolder}\" cannot be used: its \"qlx\" folder cannot be made. Choose another with --data DIR.\n",
            script.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("server:", script.Output, StringComparison.Ordinal);
        Assert.Empty(ScriptTempFolders());
    }

    // A developer closes the client from the terminal (Ctrl+C) or a session manager ends the script (TERM).
    [Theory]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    [InlineData("TERM", true)]
    public void A_signal_to_the_script_reaches_the_client_which_closes_cleanly_and_everything_is_cleaned_up(string signal, bool headless)
    {
        using XvfbSession? x = headless ? null : XvfbSession.Start();
        using ClientProcess script = headless ? Run(null, "--headless", "--frames", "100000") : Run(x!.Display);
        // The signal has to meet a running client, so the test waits for this late start-up line.
        // The 100000 frames keep a headless client from finishing by itself first.
        Assert.True(script.WaitForOutput("module start: Veltrane.GameFramework.LocalNotificationModule", ScriptTimeout), script.Output);
        // The path is taken while the folder exists, so that its removal can be checked by name
        // after the signal.
        string work = Assert.Single(ScriptTempFolders());
        Assert.True(File.Exists(Path.Combine(work, "qlx-users.json")));
        // Each server announces itself as "server: address (pid 123)", and the group picks out the
        // number. Requiring exactly two keeps the final check from passing on an empty list.
        int[] servers = Regex.Matches(script.Output, @"server: \S+ \(pid (\d+)\)").Select(m => int.Parse(m.Groups[1].Value, null)).ToArray();
        Assert.Equal(2, servers.Length);

        script.Signal(signal);

        Assert.True(script.WaitForExit(TimeSpan.FromSeconds(30)), script.Output);
        // A clean close gives 0, where a process killed by the signal would give a non-zero
        // status.
        Assert.Equal(0, script.ExitCode);
        Assert.Contains("application quit: shutting the modules down", script.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(work));
        Assert.All(servers, pid => Assert.False(IsRunning(pid), $"server {pid} still runs"));
    }

    /// <summary>
    /// The client ends by itself after 30 frames. Besides the output, the missing "qlx" folder
    /// shows that no server data was prepared.
    /// </summary>
    [Theory]
    [InlineData("--show-scene", "render")]
    [InlineData("--show", "interface")]
    public void A_sample_starts_no_server(string option, string sample)
    {
        using XvfbSession x = XvfbSession.Start();
        using ClientProcess script = Run(x.Display, option, sample, "--frames", "30");
        Assert.True(script.WaitForExit(ScriptTimeout), script.Output);

        Assert.Equal(0, script.ExitCode);
        Assert.DoesNotContain("development server:", script.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("messaging server:", script.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "qlx")));
    }

    [Fact]
    public void A_second_run_with_nothing_changed_builds_nothing()
    {
        // The first run brings the build up to date, whatever state it was in, so the second has
        // nothing to build. It ends before the stopwatch starts and does not count towards the
        // time.
        using (ClientProcess first = Run(null, "--help"))
            Assert.True(first.WaitForExit(ScriptTimeout), first.Output);

        var watch = Stopwatch.StartNew();
        using ClientProcess second = Run(null, "--help");
        Assert.True(second.WaitForExit(ScriptTimeout), second.Output);

        Assert.Equal(0, second.ExitCode);
        // The notice has to be the very first output, ahead of the client's help text.
        Assert.StartsWith("build: nothing changed since the last one\n", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Build succeeded", second.Output, StringComparison.Ordinal);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 20);
    }

    // The skip must never keep a stale build: only an edit to what the build reads may change the digest, and every such edit must.
    [Fact]
    public void The_build_inputs_digest_follows_content_and_names_not_times_or_outputs()
    {
        string tree = Path.Combine(m_root, "tree");
        string[] files = ["src/Game/A.cs", "tools/T/T.csproj", "content/assets/a.txt", "Directory.Build.props", "Directory.Packages.props"];
        foreach (string file in files)
        {
            // Each file holds its own relative path as text, so no two files have the same
            // content.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(tree, file))!);
            File.WriteAllText(Path.Combine(tree, file), file);
        }
        string original = InputsDigest(tree);
        string source = Path.Combine(tree, "src/Game/A.cs");

        // None of these steps may alter the digest: a newer time on a source file, and new files
        // under bin and obj.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddHours(1));
        Directory.CreateDirectory(Path.Combine(tree, "src/Game/bin"));
        File.WriteAllText(Path.Combine(tree, "src/Game/bin/A.dll"), "output");
        Directory.CreateDirectory(Path.Combine(tree, "tools/T/obj"));
        File.WriteAllText(Path.Combine(tree, "tools/T/obj/x"), "output");
        Assert.Equal(original, InputsDigest(tree));

        var changes = new List<string>();
        // The old time is put back after the edit, so a digest built on times or lengths would
        // miss the change.
        DateTime kept = File.GetLastWriteTimeUtc(source);
        File.WriteAllText(source, "src/Game/B.cs");  // same length, same time
        File.SetLastWriteTimeUtc(source, kept);
        changes.Add(InputsDigest(tree));
        // The move changes only the name, since the content was already "src/Game/B.cs".
        File.Move(source, Path.Combine(tree, "src/Game/B.cs"));
        changes.Add(InputsDigest(tree));
        // An empty file adds no content, so only its name can change the digest.
        File.WriteAllText(Path.Combine(tree, "content/assets/new.txt"), "");
        changes.Add(InputsDigest(tree));
        File.WriteAllText(Path.Combine(tree, "Directory.Packages.props"), "pinned elsewhere");
        changes.Add(InputsDigest(tree));

        // The edits build on one another, so the original and the four later digests must all
        // differ. One missed edit would repeat a value and leave fewer than five.
        Assert.Equal(5, changes.Prepend(original).Distinct().Count());
    }

    private static string InputsDigest(string tree)
    {
        var info = new ProcessStartInfo(Path.Combine(ClientProcess.RepositoryRoot, "tools", "build-inputs.sh"), [tree]) { RedirectStandardOutput = true };
        using Process process = Process.Start(info)!;
        // The output is read to its end before waiting, because a child blocked on a full pipe
        // would never exit.
        string digest = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        // Rejects empty or partial output, which could otherwise compare equal between two calls
        // and pass for an unchanged digest.
        Assert.Matches("^[0-9a-f]{64}$", digest);
        return digest;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here counts as not
    /// running.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
