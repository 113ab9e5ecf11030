namespace veltrane;

/// <summary>A friend on the social network.</summary>
public sealed class VTFBFriend
{
    public string Id = string.Empty;
    public string Name = string.Empty;
    public string Pic = string.Empty;
    public string Gender = string.Empty;

    /// <summary>The friends of an array text; on a fault, the friends read before it (logged).</summary>
    public static List<VTFBFriend> FromMessages(string message) => SdkLists.ReadUntilFault(message, " JSON parse error: ", members => new VTFBFriend
    {
        Id = members.OptionalText("id") ?? string.Empty,
        Name = members.OptionalText("name") ?? string.Empty,
        Pic = members.OptionalText("pic") ?? string.Empty,
        Gender = members.OptionalText("gender") ?? string.Empty,
    });
}
