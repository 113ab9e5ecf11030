/*
 * Checks which addresses Application.OpenURL passes on to the system's opener, and in what form.
 * The constructor puts a script under the opener's name into a temporary folder at the front of
 * PATH; the script leaves its arguments in a file whose content, or absence, the tests examine.
 * PATH is shared by the whole process, so Dispose restores it before deleting the folder.
 */
using Engine.Platform;
using Engine.Scene;

namespace Engine.Tests.Platform;

/// <summary>Opening addresses through a stand-in "xdg-open" on the PATH that writes each argument it gets on a line of its own.</summary>
[Collection("Engine")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("browser-").FullName;
    private readonly string? m_path = Environment.GetEnvironmentVariable("PATH");

    public SystemBrowserTests()
    {
        string opener = Path.Combine(m_folder, SystemBrowser.Opener);
        // The rename at the end means that a test which sees the arguments file sees all of it.
        File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{Arguments}.tmp'\nmv '{Arguments}.tmp' '{Arguments}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The old PATH stays behind the folder because the script needs it to find mv.
        Environment.SetEnvironmentVariable("PATH", m_folder + ":" + m_path);
    }

    private string Arguments => Path.Combine(m_folder, "arguments");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", m_path);
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void An_https_address_reaches_the_opener_as_one_argument_and_no_shell_reads_it()
    {
        string url = "https://example.com/a page?q=1;touch${IFS}/tmp/x&r=`id`";
        Assert.True(Application.OpenURL(url));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Arguments), 5000));
        // A single line proves a single argument. The expected text is the escaped form of the
        // address, in which the space has become %20.
        Assert.Equal([new Uri(url).AbsoluteUri], File.ReadAllLines(Arguments));
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.com")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_https_address_is_refused(string? url)
    {
        Assert.False(Application.OpenURL(url));
        // The opener would run in a process of its own, so one started by mistake gets a moment to
        // leave its file.
        Thread.Sleep(50);
        Assert.False(File.Exists(Arguments));
    }

    [Fact]
    public void Without_an_opener_the_call_answers_false()
    {
        // This subfolder is not created, so the search for an opener finds nothing; Dispose
        // restores the real PATH.
        Environment.SetEnvironmentVariable("PATH", Path.Combine(m_folder, "empty"));
        Assert.False(Application.OpenURL("https://example.com/"));
    }
}
