/*
 * Exercises the preference store against real files in the fixture's data folder. The store is
 * static and follows the running host, so a test simulates a restart by disposing the host and
 * creating another over the same folders. The file is read at first access, not when the host is
 * created, which lets tests damage it or attach a log listener first. The last tests check that
 * errors are logged while the store's lock is free.
 */
using Engine.Backend;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The first host must be gone before the second starts, since its disposal is what writes the
    /// values. The caller owns the returned host.
    /// </summary>
    private HeadlessHost Restart()
    {
        m_engine.Host.Dispose();
        return HeadlessHost.Create(new HostOptions { PackageFolder = m_engine.PackageFolder, DataFolder = m_engine.DataFolder });
    }

    [Fact]
    public void Values_persist_across_a_restart_through_the_quit_notice()
    {
        // Nothing here calls Save, so the values can reach the disk only through the disposal in
        // Restart.
        PreferenceStore.SetInt("__KEY_FPS__", 30);
        PreferenceStore.SetFloat("volume", 0.25f);
        PreferenceStore.SetString("__KEY_LANGUAGE__", "fr");

        using HeadlessHost second = Restart();

        Assert.Equal(30, PreferenceStore.GetInt("__KEY_FPS__", 60));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("fr", PreferenceStore.GetString("__KEY_LANGUAGE__"));
        // A leftover temporary file would mean that the write was not completed by its final step.
        Assert.False(File.Exists(Path.Combine(m_engine.DataFolder, PreferenceStore.FileName + ".tmp")));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_give_the_default()
    {
        PreferenceStore.SetString("k", "text");
        Assert.Equal(60, PreferenceStore.GetInt("__KEY_FPS__", 60));
        // The key holds text, so asking for a number gives the default instead of converting or
        // throwing, while the key still counts as present.
        Assert.Equal(7, PreferenceStore.GetInt("k", 7));
        Assert.True(PreferenceStore.HasKey("k"));
        PreferenceStore.DeleteKey("k");
        Assert.False(PreferenceStore.HasKey("k"));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_not_overwritten()
    {
        // The host is closed first so that its own save cannot replace the broken text written
        // below.
        m_engine.Host.Dispose();
        string file = Path.Combine(m_engine.DataFolder, PreferenceStore.FileName);
        File.WriteAllText(file, "{ not json");

        using HeadlessHost second = HeadlessHost.Create(new HostOptions { PackageFolder = m_engine.PackageFolder, DataFolder = m_engine.DataFolder });
        Assert.Equal(5, PreferenceStore.GetInt("any", 5));
        // The unreadable text is kept beside the original name, which leaves that name free for
        // the new save.
        Assert.Equal("{ not json", File.ReadAllText(file + ".corrupt"));
        PreferenceStore.SetInt("any", 1);
        PreferenceStore.Save();
        Assert.Contains("\"any\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_preference_file_that_is_a_folder_is_logged_and_left_in_place()
    {
        m_engine.Host.Dispose();
        string file = Path.Combine(m_engine.DataFolder, PreferenceStore.FileName);
        // The inner folder makes the obstacle non-empty, and its survival at the end shows that
        // nothing was cleared away.
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        using HeadlessHost second = HeadlessHost.Create(new HostOptions { PackageFolder = m_engine.PackageFolder, DataFolder = m_engine.DataFolder });
        using var errors = new LogCapture(LogLevel.Error);

        Assert.Equal(5, PreferenceStore.GetInt("any", 5));
        Assert.Equal(7, PreferenceStore.GetInt("other", 7));

        // Two reads give a single message, so the failed load is not tried and reported again on
        // each access.
        string line = Assert.Single(errors.Messages);
        Assert.Contains($"\"{file}\" is a folder", line, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(file, "inside")));
    }

    [Fact]
    public void A_failed_save_is_logged_outside_the_lock_and_kept_dirty()
    {
        // A folder under the file's name makes the save fail without any change to permissions.
        Directory.CreateDirectory(Path.Combine(m_engine.DataFolder, PreferenceStore.FileName));
        PreferenceStore.SetInt("k", 1);
        bool? otherThreadAnswered = null;
        // Runs while Save is logging. If Save still held the lock, the other thread could not
        // answer within two seconds and the result would be false; null would mean that nothing
        // was logged.
        Action<LogLevel, string, string> listener = (_, _, _) =>
            otherThreadAnswered = Task.Run(() => PreferenceStore.HasKey("k")).Wait(TimeSpan.FromSeconds(2));
        EngineLog.MessageReceived += listener;
        try
        {
            PreferenceStore.Save();
        }
        finally
        {
            // The event is static, so a listener left attached would hear messages from later
            // tests.
            EngineLog.MessageReceived -= listener;
        }
        Assert.True(otherThreadAnswered);
        Directory.Delete(Path.Combine(m_engine.DataFolder, PreferenceStore.FileName));
        // No value has changed since the failed save, so this one writes the key only because the
        // store still counts as unsaved.
        PreferenceStore.Save();
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(m_engine.DataFolder, PreferenceStore.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_corrupt_file_error_is_logged_outside_the_store_lock()
    {
        m_engine.Host.Dispose();
        File.WriteAllText(Path.Combine(m_engine.DataFolder, PreferenceStore.FileName), "[");
        using HeadlessHost second = HeadlessHost.Create(new HostOptions { PackageFolder = m_engine.PackageFolder, DataFolder = m_engine.DataFolder });
        bool otherThreadRead = false;
        // A listener (crash reporting, say) that reads a preference from another thread must not block.
        void ReadFromAnotherThread(LogLevel level, string _, string __)
        {
            // Other levels are ignored, so the flag can turn true only when an error was logged
            // and the second thread's read finished within five seconds.
            if (level == LogLevel.Error)
                otherThreadRead = Task.Run(() => PreferenceStore.GetInt("any", 1)).Wait(TimeSpan.FromSeconds(5));
        }
        EngineLog.MessageReceived += ReadFromAnotherThread;
        try
        {
            // The first read loads the broken file and so triggers the error, on this thread.
            Assert.Equal(3, PreferenceStore.GetInt("any", 3));
        }
        finally
        {
            EngineLog.MessageReceived -= ReadFromAnotherThread;
        }
        Assert.True(otherThreadRead);
    }
}
