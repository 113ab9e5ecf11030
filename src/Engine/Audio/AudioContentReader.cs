/*
 * Turns file bytes into definition objects in two stages: AudioFileFormat checks the envelope and
 * deserializes, then a Validate overload checks the values. AudioContentWriter runs the same
 * overloads before writing, so a rule changed here applies in both directions. The first broken
 * rule throws AudioFormatException, which AudioEngine catches and logs, leaving its current
 * project or loaded sheets as they were.
 */
namespace Engine.Audio;

/// <summary>Reads and checks the project configuration and cue files; a file that breaks a rule is refused whole.</summary>
public static class AudioContentReader
{
    public static AudioProjectDefinition ReadProject(ReadOnlySpan<byte> file)
    {
        var project = AudioFileFormat.Read<AudioProjectDefinition>(file, AudioFileFormat.ProjectFormat, "project configuration file");
        Validate(project);
        return project;
    }

    public static CueSheetDefinition ReadCueSheet(ReadOnlySpan<byte> file)
    {
        var sheet = AudioFileFormat.Read<CueSheetDefinition>(file, AudioFileFormat.CueSheetFormat, "cue file");
        Validate(sheet);
        return sheet;
    }

    /// <summary>
    /// A null list counts as empty, because a JSON null replaces the list the definition starts
    /// with. A category's bus name is not checked against the buses; AudioEngine plays a category
    /// with an unknown bus into the master bus.
    /// </summary>
    internal static void Validate(AudioProjectDefinition project)
    {
        var buses = new HashSet<string>(StringComparer.Ordinal);
        foreach (BusDefinition bus in project.Buses ?? new())
        {
            // Add runs only for a non-empty name and returns false for a repeat, so one condition
            // covers both rules. The comparison is ordinal: "Music" and "music" are two buses.
            Require(!string.IsNullOrEmpty(bus.Name) && buses.Add(bus.Name), $"bus names must be unique and not empty (\"{bus.Name}\")");
            Require(bus.Channels is >= 1 and <= 8, $"bus \"{bus.Name}\" must have 1 to 8 channels");
        }
        var categories = new HashSet<string>(StringComparer.Ordinal);
        foreach (CategoryDefinition category in project.Categories ?? new())
        {
            Require(!string.IsNullOrEmpty(category.Name) && categories.Add(category.Name), $"category names must be unique and not empty (\"{category.Name}\")");
            Require(IsLevel(category.Volume), $"category \"{category.Name}\" has a volume that is not a finite level");
            Require(category.CueLimit >= 0, $"category \"{category.Name}\" has a negative cue limit");
            // Created anew for each category, so two categories may use the same control name.
            var controls = new HashSet<string>(StringComparer.Ordinal);
            foreach (ControlDefinition control in category.Controls ?? new())
            {
                Require(!string.IsNullOrEmpty(control.Name) && controls.Add(control.Name), $"category \"{category.Name}\" repeats or leaves out a control name");
                Require(float.IsFinite(control.Default), $"control \"{control.Name}\" has no finite default");
                foreach (ControlPoint point in control.Points ?? new())
                    Require(float.IsFinite(point.Value) && IsLevel(point.Factor), $"control \"{control.Name}\" has a point that is not finite");
            }
        }
    }

    internal static void Validate(CueSheetDefinition sheet)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (CueDefinition cue in sheet.Cues ?? new())
        {
            Require(!string.IsNullOrEmpty(cue.Name) && names.Add(cue.Name), $"cue names must be unique and not empty (\"{cue.Name}\")");
            Require(IsLevel(cue.Volume) && cue.LengthMs >= 0, $"cue \"{cue.Name}\" has a negative length or a bad volume");
            // Only the presence of a wave name is checked, since the wave bank is not at hand
            // here. A clip may also start beyond the cue's LengthMs.
            foreach (ClipDefinition clip in cue.Clips ?? new())
                Require(!string.IsNullOrEmpty(clip.Wave) && clip.StartMs >= 0 && IsLevel(clip.Volume), $"cue \"{cue.Name}\" has a clip without a wave, before the start or with a bad volume");
            // The end must be strictly later: 0 to 1 ms passes, 500 to 500 is refused.
            foreach (BlockDefinition block in cue.Blocks ?? new())
                Require(block.StartMs >= 0 && block.EndMs > block.StartMs, $"block \"{block.Name}\" of cue \"{cue.Name}\" must end after it starts");
            foreach (MarkerDefinition marker in cue.Markers ?? new())
                Require(marker.PositionMs >= 0, $"marker \"{marker.Tag}\" of cue \"{cue.Name}\" lies before the start");
        }
    }

    /// <summary>
    /// Zero is allowed and there is no upper bound, so 2 passes as an amplification; NaN and
    /// infinity fail.
    /// </summary>
    private static bool IsLevel(float value) => float.IsFinite(value) && value >= 0f;

    private static void Require(bool condition, string rule)
    {
        if (!condition)
            throw new AudioFormatException($"Audio content refused: {rule}.");
    }
}
