/*
 * Runs the script-facing API through named Lua suite tests, started by ScriptApiFixture.Run, and
 * adds C# checks for logged errors, the launch view, path confinement and emoji filtering. Suites
 * that need nothing prepared share the Family theory; the files, HTTP and split download suites
 * have their own tests because they need a path, a running server or served content first.
 */
namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The script-facing API called from Lua in the running game: one suite test per member family.</summary>
[Collection("Engine")]
public sealed class LuaHelperScriptTests : IDisposable
{
    private readonly ScriptApiFixture m_api = new();

    public void Dispose() => m_api.Dispose();

    private string PackageFile => Path.Combine(m_api.PackageFolder, Engine.Assets.BuiltinResources.FileName);

    [Theory]
    [InlineData("loading")]
    [InlineData("empty_scene")]
    [InlineData("downloads_present")]
    [InlineData("instances")]
    [InlineData("objects")]
    [InlineData("modified_sources")]
    [InlineData("settings")]
    [InlineData("sound")]
    [InlineData("tasks_and_notifications")]
    [InlineData("text_and_device")]
    public void Family(string name) => m_api.Run(name);

    [Fact]
    public void Files() => m_api.Run("files", PackageFile);

    [Fact]
    public void Http() => m_api.Run("http", m_api.StartServer());

    [Fact]
    public void Split_downloads()
    {
        // The content has to be in place before the script starts asking for it.
        m_api.ServeSplitContent();
        m_api.Run("downloads_split");
    }

    [Fact]
    public void A_node_without_a_rect_transform_is_left_alone_with_an_error()
    {
        m_api.Run("objects");
        // The script does not fail on such a node, so the error is looked for in the log after the
        // run.
        Assert.Contains(m_api.Game.Log, e => e.Level == Engine.LogLevel.Error && e.Message.Contains("transform failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_open_and_close_the_launch_transition_view()
    {
        m_api.State.DoString("LuaHelper.ShowLaunchTransitionView(true)");
        Assert.True(UIModule.Instance!.Views.TryGetValue(ViewID.TRANSITION, out ViewBase? view) && view.IsOpen);
        m_api.State.DoString("LuaHelper.ShowLaunchTransitionView(false)");
        // Closing takes the view out of the table altogether instead of leaving a closed entry
        // behind.
        Assert.False(UIModule.Instance!.Views.ContainsKey(ViewID.TRANSITION));
    }

    /// <summary>
    /// The last three kinds all aim at a file outside the allowed roots: by climbing up, by an
    /// absolute path, or through a symbolic link.
    /// </summary>
    public enum PathKind { Data, Package, ParentSegment, AbsoluteOutside, LinkOut }

    public static TheoryData<string, PathKind, bool> ConfinementCases()
    {
        string[] reads = ["IsFileExist", "ReadBytesFromFile"];
        string[] writes = ["SaveTextToFile", "SaveBytesToFile", "CreateDirectoryFromFile", "DeleteFile", "DeleteFolder", "GetAllFiles"];
        var cases = new TheoryData<string, PathKind, bool>();
        foreach (string member in reads.Concat(writes))
        {
            foreach (PathKind kind in Enum.GetValues<PathKind>())
            {
                // The data folder is open to each member, the package folder only to the two
                // reads. Eight members times five kinds make 40 cases, of which 8 + 2 = 10 are
                // allowed.
                bool allowed = kind == PathKind.Data || (kind == PathKind.Package && reads.Contains(member));
                cases.Add(member, kind, allowed);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(ConfinementCases))]
    public void File_members_keep_to_their_roots(string member, PathKind kind, bool allowed)
    {
        string data = m_api.Game.DataFolder;
        string outside = Directory.CreateTempSubdirectory("script-api-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
            // A path through this link lies in the data folder by its text and outside it once
            // resolved, so comparing prefixes alone would let it pass.
            Directory.CreateSymbolicLink(Path.Combine(data, "link"), outside);
            // The parent-segment path begins in the data folder, then its three steps up lead from
            // inside to the grandparent of the data folder.
            string path = kind switch
            {
                PathKind.Data => Path.Combine(data, "inside", "file.txt"),
                PathKind.Package => PackageFile,
                PathKind.ParentSegment => data + "/inside/../../../" + Path.GetFileName(outside) + "/secret.txt",
                PathKind.AbsoluteOutside => Path.Combine(outside, "secret.txt"),
                _ => Path.Combine(data, "link", "secret.txt"),
            };
            m_api.Run("confinement", member, path, allowed ? "allowed" : "refused");
            // Checked from C# as well, so a call that reports a refusal but still changed or
            // deleted the file fails here.
            Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The removed dingbats end at U+27B0, so its neighbour U+27B1 stays. The smiley takes two
    /// UTF-16 units, and both must go; accented and Chinese letters lie in the basic plane and are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("plain text, Ünïcödé, 中文", "plain text, Ünïcödé, 中文")]
    [InlineData("a\u2702b\u27B0c\u27B1", "abc\u27B1")]
    [InlineData("smile \U0001F600!", "smile !")]
    [InlineData("private \uE000use", "private use")]
    public void FilterEmoji_removes_dingbats_private_use_and_everything_outside_the_basic_plane(string text, string expected) =>
        Assert.Equal(expected, LuaHelper.FilterEmoji(text));

    // A lone surrogate cannot travel through the test runner's case data.
    [Fact]
    public void FilterEmoji_removes_a_lone_surrogate() => Assert.Equal("lone  surrogate", LuaHelper.FilterEmoji("lone \uD83D surrogate"));
}
