using Engine.Backend;

namespace Veltrane.GameFramework.Tests;

/// <summary>
/// Base of tests that step a headless host over a temporary package folder of their own (data folder inside it);
/// both go when the test is disposed.
/// </summary>
public abstract class HeadlessHostTest : IDisposable
{
    protected readonly string m_root;
    protected readonly HeadlessHost m_host;

    protected HeadlessHostTest(string folderPrefix)
    {
        m_root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        m_host = CreateHost();
    }

    /// <summary>A host over this test's folders: the test's own, or a later one once that is disposed.</summary>
    protected HeadlessHost CreateHost() => HeadlessHost.Create(new HostOptions { PackageFolder = m_root, DataFolder = Path.Combine(m_root, "data") });

    public virtual void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
