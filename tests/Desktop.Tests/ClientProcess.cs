/*
 * Starts the client, or the run script, as a child process and gathers both its output streams
 * into one text for tests to search. The static starters build the command line and environment
 * and hand the running process to the private constructor, which hooks the streams. Lines are then
 * appended on background threads while a test reads Output, so both sides lock the same builder.
 * Tests wait for a text or for the exit, and disposing kills whatever still runs.
 */
using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>The desktop client started as its own process, with its output collected.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process m_process;
    private readonly StringBuilder m_output = new();

    private ClientProcess(Process process)
    {
        m_process = process;
        // The handlers are attached before reading begins, so no line arrives unheard. Both
        // streams are read, because a full pipe that nobody empties would block the child.
        m_process.OutputDataReceived += (_, e) => Append(e.Data);
        m_process.ErrorDataReceived += (_, e) => Append(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (m_output)
                return m_output.ToString();
        }
    }

    /// <summary>
    /// Throws while the process is still running, so a successful WaitForExit must come first.
    /// </summary>
    public int ExitCode => m_process.ExitCode;

    public static ClientProcess Start(string? display, string dataFolder, params string[] arguments) =>
        Start(display, dataFolder, new Dictionary<string, string>(), arguments);

    /// <summary>The client with extra environment variables (secrets stay off the command line).</summary>
    public static ClientProcess Start(string? display, string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        string client = Path.Combine(AppContext.BaseDirectory, "veltrane.dll");
        // Redirection and changes to the environment both need UseShellExecute off.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(client);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(dataFolder);
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        // With a null display the child keeps the DISPLAY value inherited from the test run, if
        // there is one.
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        foreach ((string name, string value) in environment)
            info.Environment[name] = value;
        return new ClientProcess(Process.Start(info)!);
    }

    /// <summary>The repository's ./run.sh with the client's arguments, as a developer starts it.</summary>
    public static ClientProcess StartRunScript(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var info = new ProcessStartInfo(Path.Combine(RepositoryRoot, "run.sh")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        foreach ((string name, string value) in environment)
            info.Environment[name] = value;
        return new ClientProcess(Process.Start(info)!);
    }

    /// <summary>The checkout these tests were built from: the folder above the build output that holds run.sh.</summary>
    public static string RepositoryRoot
    {
        get
        {
            // Climbs one parent at a time; the file system root has a null Parent, which ends the
            // loop and leads to the exception.
            for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "run.sh")))
                    return folder.FullName;
            }
            throw new InvalidOperationException("run.sh not found above " + AppContext.BaseDirectory);
        }
    }

    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
                return true;
            // After an exit there is no point in waiting out the timeout. The text is searched
            // once more, since it may have arrived after the check above.
            if (m_process.HasExited)
                return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// On false the process is left running for the caller or Dispose to end. The timed wait can
    /// return before the last lines reach Append, so the second, untimed wait is what makes Output
    /// complete.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!m_process.WaitForExit(timeout))
            return false;
        m_process.WaitForExit();  // drains the output readers
        return true;
    }

    /// <summary>Asks the client to end, as a session manager would.</summary>
    public void Terminate() => Signal("TERM");

    /// <summary>Sends the signal (TERM, INT, ...) to the process itself, not to its children.</summary>
    public void Signal(string name) => Process.Start("kill", [$"-{name}", m_process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    public void Dispose()
    {
        // The entire tree is killed so that children of a started script do not outlive it.
        if (!m_process.HasExited)
            m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (m_output)
            m_output.AppendLine(line);
    }
}
