/*
 * Runs a Lua script in a separate dotnet process and reports its exit code and text, so that a
 * script that brings its process down cannot take the test run with it. Run writes the script to a
 * temporary file, passes it to ScriptProbe.dll, collects both output streams and deletes the file
 * at the end.
 */
using System.Diagnostics;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>Runs a script in a child process (tests/ScriptProbe), for scripts that could end the process they run in.</summary>
internal static class ScriptProbeProcess
{
    internal sealed record Outcome(int ExitCode, string Output)
    {
        /// <summary>
        /// Both conditions are needed: a zero exit code without the word "survived" still counts as
        /// a failure.
        /// </summary>
        public bool Survived => ExitCode == 0 && Output.Contains("survived", StringComparison.Ordinal);
    }

    /// <summary>Runs <paramref name="script"/>; <paramref name="memoryLimit"/> sets the child state's heap limit in bytes.</summary>
    internal static Outcome Run(string script, long? memoryLimit = null)
    {
        string file = Path.Combine(Path.GetTempPath(), $"probe-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, script);
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScriptProbe.dll"));
            if (memoryLimit is { } limit)
            {
                info.ArgumentList.Add("--memory-limit");
                info.ArgumentList.Add(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            info.ArgumentList.Add(file);
            using Process child = Process.Start(info)!;
            // Standard error is drained in the background while standard output is read; read one
            // after the other, a child that fills the second pipe would block both processes.
            Task<string> error = child.StandardError.ReadToEndAsync();
            string output = child.StandardOutput.ReadToEnd();
            if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                child.Kill(entireProcessTree: true);
                // Exit code -1 makes Survived false whatever the child printed.
                return new Outcome(-1, output + "\n(timed out)");
            }
            return new Outcome(child.ExitCode, output + error.Result);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
