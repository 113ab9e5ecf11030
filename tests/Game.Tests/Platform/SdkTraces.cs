using System.Text.Json;
using Engine.Platform.Java;

namespace Veltrane.GameFramework.Tests;

/// <summary>Reads the desktop SDK's trace file back, once the writer has caught up: the event and the first parameter of each trace call.</summary>
internal static class SdkTraces
{
    public static List<(string Event, string Json)> Read()
    {
        Assert.True(SdkTraceLog.Flush(TimeSpan.FromSeconds(10)), "the trace writer did not catch up");
        if (!File.Exists(SdkTraceLog.FilePath))
            return [];
        var traces = new List<(string, string)>();
        foreach (string line in File.ReadAllLines(SdkTraceLog.FilePath))
        {
            using JsonDocument trace = JsonDocument.Parse(line);
            JsonElement root = trace.RootElement;
            if (root.GetProperty("event").ValueKind != JsonValueKind.String)
                continue;
            JsonElement parameters = root.GetProperty("parameters");
            traces.Add((root.GetProperty("event").GetString()!, parameters.GetArrayLength() > 0 ? parameters[0].ToString() : ""));
        }
        return traces;
    }
}
