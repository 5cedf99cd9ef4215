using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Game;

/// <summary>
/// The HUD's speaker control: flips the <see cref="Stack.AUDIO_VALUE"/> preference and mutes or
/// unmutes the tower's audio source at once, and shows the speaker with sound waves when the
/// sound is on, crossed out when it is off. The M key does the same as a press. The icon follows the preference every frame, so a
/// change made elsewhere shows too. On the control's object; frame loop thread. The links are the
/// scene's; this component owns none of them.
/// </summary>
public sealed class SoundToggle : Component
{
    public Stack stack = null!;

    /// <summary>Shown while the sound is on.</summary>
    public GameObject waves = null!;

    /// <summary>Shown while the sound is off.</summary>
    public GameObject muted = null!;

    /// <summary>The sound is on: the preference is 1 (a missing key reads 0, off).</summary>
    public bool IsOn => Prefs.GetInt(Stack.AUDIO_VALUE) == 1;

    /// <summary>Action of the control: turns the sound off when it is on, on when it is off.</summary>
    public void Toggle()
    {
        var on = !IsOn;
        Prefs.SetInt(Stack.AUDIO_VALUE, on ? 1 : 0);

        // The tower finds its source at its start; before that the start reads the preference.
        if (stack.audio is { } source)
        {
            source.Mute = !on;
        }

        Show(on);
    }

    public override void Start() => Show(IsOn);

    public override void Update()
    {
        if (MuteKey.Pressed(this))
        {
            Toggle();
        }

        Show(IsOn);
    }

    private void Show(bool on)
    {
        if (waves.ActiveSelf != on)
        {
            waves.SetActive(on);
        }

        if (muted.ActiveSelf == on)
        {
            muted.SetActive(!on);
        }
    }
}
