/*
 * Gives a test its own host over a package and a data folder below a unique root, with optional
 * scenes and a renderer passed on at creation.
 */
using Engine.Backend;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>A headless host in a fresh temporary data folder, disposed (and the folder deleted) after the test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(IReadOnlyList<SceneDefinition>? buildList = null, IFrameRenderer? renderer = null)
    {
        Root = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        Directory.CreateDirectory(PackageFolder);
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = PackageFolder,
            DataFolder = DataFolder,
            BuildList = buildList ?? Array.Empty<SceneDefinition>(),
            Renderer = renderer,
        });
    }

    public string Root { get; }

    public string PackageFolder => Path.Combine(Root, "package");

    public string DataFolder => Path.Combine(Root, "data");

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        // The host goes first, so that files it holds open do not block the delete. An IOException
        // from the delete is swallowed: a leftover folder must not fail a test.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
