using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Tests.Desktop;

public class SoftwareRenderingTests
{
    // Xvfb 21's extensions as it lists them: no way to a graphics card.
    private static readonly string[] Xvfb =
    [
        "BIG-REQUESTS", "Composite", "DAMAGE", "DOUBLE-BUFFER", "GLX", "Generic Event Extension", "MIT-SHM",
        "Present", "RANDR", "RENDER", "SHAPE", "SYNC", "XFIXES", "XInputExtension", "XKEYBOARD", "XVideo",
    ];

    public static TheoryData<string?, bool, string[]?, bool> Cases => new()
    {
        // No card: software, whatever the server lists.
        { null, false, [.. Xvfb, "DRI3"], true },
        // A card, and a server that reaches it or not.
        { null, true, Xvfb, true },
        { null, true, [.. Xvfb, "DRI3"], false },
        { null, true, [.. Xvfb, "DRI2"], false },
        { null, true, [.. Xvfb, "NV-GLX"], false },
        // A server that could not be asked: the card is assumed.
        { null, true, null, false },
        // Mesa told to draw in software, or told not to.
        { "1", true, [.. Xvfb, "DRI3"], true },
        { "true", true, [.. Xvfb, "DRI2"], true },
        { "0", true, [.. Xvfb, "DRI3"], false },
        { "false", true, [.. Xvfb, "DRI3"], false },
        { "No", true, [.. Xvfb, "DRI3"], false },
        { "", true, [.. Xvfb, "DRI3"], false },
        { "0", true, Xvfb, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Software_rendering_is_told_from_the_card_device_and_the_servers_extensions(string? alwaysSoftware, bool cardDevice, string[]? extensions, bool software)
    {
        Assert.Equal(software, SoftwareRendering.Decide(alwaysSoftware, cardDevice, () => extensions?.ToHashSet()));
    }

    [Fact]
    public void The_server_is_not_asked_on_a_machine_without_a_card()
    {
        var asked = false;

        Assert.True(SoftwareRendering.Decide(null, false, () => { asked = true; return null; }));
        Assert.False(asked);
    }
}
