using System.Collections;
using System.Globalization;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;

namespace Zimbrel.Game;

/// <summary>
/// The hub's decorative tower and its menu actions: the best-score text, the sound on/off toggle
/// (the "AudioValue" preference the game obeys), the play action that sounds a start clip and then
/// loads a scene, quitting, and closing the settings. Its children are the decorative tiles, all
/// painted in <see cref="stackColor"/>. Frame loop thread; the links are the scene's.
/// </summary>
public sealed class MenuStack : Component
{
    public const string HIGH_SCORE_TEXT = "High Score : {0}";

    /// <summary>The preference holding the best score, written at the end of a round.</summary>
    public const string SCORE = "score";

    public Color32 stackColor = new(255, 255, 255, 255);

    /// <summary>Played before a scene change; its length sets the delay.</summary>
    public AudioClip audioStart = null!;

    /// <summary>Played when the scene starts (heard only with the sound on).</summary>
    public AudioClip audioIntro = null!;

    /// <summary>The decorative tiles: the children of this object, filled at start.</summary>
    public GameObject[] stacks = [];

    public AudioSource audio = null!;

    /// <summary>The sound toggle; its image shows <see cref="checkaudio"/> or <see cref="checknoaudio"/>.</summary>
    public GameObject BtnCheckBox = null!;

    public Sprite checkaudio = null!;
    public Sprite checknoaudio = null!;

    public Label txtHighScore = null!;

    private UiImage CheckImage => BtnCheckBox.GetComponent<UiImage>()
        ?? throw new InvalidOperationException("MenuStack: the sound toggle has no image.");

    public override void Start()
    {
        txtHighScore.Text = string.Format(CultureInfo.InvariantCulture, HIGH_SCORE_TEXT, Prefs.GetInt(SCORE));
        audio = GameObject.GetComponent<AudioSource>()
            ?? throw new InvalidOperationException("MenuStack: the object has no audio source.");
        var on = Prefs.GetInt(Stack.AUDIO_VALUE) == 1;
        CheckImage.Sprite = on ? checkaudio : checknoaudio;
        audio.Mute = !on;

        audio.Clip = audioIntro;
        audio.Play();

        stacks = new GameObject[GameObject.ChildCount];
        for (var i = 0; i < stacks.Length; i++)
        {
            stacks[i] = GameObject.GetChild(i);
            if (stacks[i].GetComponent<MeshRenderer>()?.Mesh is { } mesh)
            {
                ColorMesh(mesh);
            }
        }
    }

    public override void Update()
    {
        if (MuteKey.Pressed(this))
        {
            OnCheckChangeEvent();
        }
    }

    /// <summary>Action of the sound toggle: flips the picture, then the setting follows the picture.</summary>
    public void OnCheckChangeEvent()
    {
        var image = CheckImage;
        image.Sprite = image.Sprite == checkaudio ? checknoaudio : checkaudio;
        if (image.Sprite == checkaudio)
        {
            Prefs.SetInt(Stack.AUDIO_VALUE, 1);
            audio.Mute = false;
            audio.Play();
        }
        else
        {
            Prefs.SetInt(Stack.AUDIO_VALUE, 0);
            audio.Mute = true;
            audio.Stop();
        }
    }

    /// <summary>Action of a play control: the start clip, then the scene the control names.</summary>
    public void OnButtonClick(string sceneName) => StartTask(PlayAndStart(audioStart.Length, sceneName));

    /// <summary>Quits the app.</summary>
    public void exitGame() => Runtime.Quit();

    /// <summary>Closes the settings: the hub shows its main screen alone.</summary>
    public void CancelSetting()
    {
        if (GameController.Instance is { } hub)
        {
            hub.CloseAllPanels();
            hub.MainScreen.SetActive(true);
        }
    }

    /// <summary>Paints every vertex of <paramref name="mesh"/> with <see cref="stackColor"/>.</summary>
    public void ColorMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.SetAllColors(stackColor);
    }

    public IEnumerator PlayAndStart(float time, string sceneName)
    {
        audio.Clip = audioStart;
        audio.Play();

        // Scaled time over the pitch: the clip has finished when the scene changes.
        yield return new WaitForSeconds(time / audio.Pitch);
        Scenes.Load(sceneName);
    }
}
