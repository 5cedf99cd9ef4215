using Zimbrel.Engine.Components;
using Zimbrel.Engine.Input;

namespace Zimbrel.Game;

/// <summary>
/// The M key, the keyboard's way to the speaker control: it mutes and unmutes wherever that
/// control is, except while a text field takes the keys (an M typed into an address is a letter).
/// </summary>
public static class MuteKey
{
    public const Key KEY = Key.M;

    /// <summary>M went down in this frame and no text field had the focus.</summary>
    public static bool Pressed(Component reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.Input.IsKeyDown(KEY) && !reader.Runtime.Ui.EditingThisFrame;
    }
}
