using System.Text;

namespace Veltrane.GameFramework.Tests;

/// <summary>A script bundle held in memory: asset name ("ui_main.bytes") to script text.</summary>
internal sealed class MemoryScriptBundle(string name, Dictionary<string, string> assets) : IScriptBundle
{
    public string Name { get; } = name;

    public List<string> Reads { get; } = [];

    public byte[]? ReadAsset(string assetName)
    {
        Reads.Add(assetName);
        return assets.TryGetValue(assetName, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
    }
}
