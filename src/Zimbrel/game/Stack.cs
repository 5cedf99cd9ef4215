using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// The tower game's scene controller, on the tower object. The tower's children are a fixed ring
/// of tiles that is recycled from the bottom; a round creates nothing but rubble. Every callback
/// runs on the frame loop's thread. The scene builder sets the links; the component owns none of
/// the objects it links to, only the tiles' meshes it paints.
/// </summary>
public sealed partial class Stack : Component
{
    public const float BOUNDS_SIZE = 5f;
    public const float STACK_SIZE = 3.5f;
    public const float MOVE_SPEED = 8f;
    public const float ERR_MARGIN = 0.25f;
    public const float STACK_GAIN = 0.5f;
    public const float ORIG_TILE_SPEED = 2f;
    public const float TILE_SPEEDUP = 0.01f;
    public const int COMBO_START_GAIN = 1;
    public const int CHANGE_COUNT = 9;
    public const int CHANGE_FACTOR = 20;

    /// <summary>The preference that turns the sound on: 1 on, anything else (a missing key too) off.</summary>
    public const string AUDIO_VALUE = "AudioValue";

    /// <summary>Height of a tile, and how far one placement raises the top.</summary>
    public const float TILE_HEIGHT = 0.5f;

    // Scene links, set by the scene builder before the start.
    public AudioClip[] comboClips = [];
    public AudioClip blop = null!;
    public Label comboCount = null!;
    public Label scoreText = null!;
    public GameObject endPanel = null!;
    public GameObject close = null!;
    public GameObject restartBtn = null!;
    public GameObject play = null!;
    public GameObject circle = null!;
    public GameObject particle = null!;
    public Material stackMaterial = null!;
    public CameraGradient gradient = null!;

    /// <summary>The audio source on the tower object, found at start.</summary>
    public AudioSource audio = null!;

    public GameObject[] stacks = [];
    public int stackIndex;
    public int scoreCount;
    public int score;
    public int combo;
    public float tileTransition;
    public float tileSpeed = ORIG_TILE_SPEED;
    public float alignPosition;
    public bool isMovingOnX = true;
    public bool gameOver;
    public Vector3 desiredPosition;
    public Vector3 lastPosition;
    public Vector2 stackBounds = new(STACK_SIZE, STACK_SIZE);

    /// <summary>The level of the moving tile: its local height.</summary>
    public float Level => TILE_HEIGHT * scoreCount;

    /// <summary>The tile in slot <see cref="stackIndex"/>, the one that slides.</summary>
    public GameObject MovingTile => stacks[stackIndex];

    public override void Awake() => dataService = OpenStore();

    public override void Start()
    {
        RequireLinks();
        ReadAdvertIds();

        audio = GameObject.GetComponent<AudioSource>()
            ?? throw new InvalidOperationException("Stack: the tower object has no audio source.");
        audio.Mute = Prefs.GetInt(AUDIO_VALUE) != 1;

        StartPlugin();
        StartRoundEnd();
        StartColors();
        ShowHighScore();
        BuildRing();
        StartGradient();

        stackIndex = stacks.Length - 1;
        comboCount.GameObject.SetActive(false);
        RequestAdverts();
    }

    public override void OnDestroy()
    {
        Runtime.Ui.ArrowsStartFocus = true;
        ReleaseAdverts();
        dataService?.Dispose();
        dataService = null;
    }

    public override void Update()
    {
        // The back key pauses in every state, an ended round included. A running round also
        // pauses while the window is away (another window in front, minimised), so the click
        // that brings it back cannot drop a tile the player never aimed.
        if (Input.BackHeld || (!Input.WindowFocused && !gameOver))
        {
            Pause();
        }

        // While tiles drop, Space is the tower's: only Tab, not a stray arrow, hands it to the HUD.
        Runtime.Ui.ArrowsStartFocus = gameOver || endPanel.ActiveSelf;
        if (gameOver)
        {
            return;
        }

        if (!endPanel.ActiveSelf && TowerTapped)
        {
            if (!audio.Mute)
            {
                audio.Play();
            }

            desiredPosition = new Vector3(0f, -TILE_HEIGHT * scoreCount, 0f);
            if (PlaceTile())
            {
                // The colour steps before the next tile is painted, so that tile shows the new
                // colour, and rubble cut from it later (painted with the moving colour) matches it.
                ChangeColor();
                SpawnTile();
                scoreCount++;
                score++;
                scoreText.Text = ScoreTexts.Of(score);
                tileSpeed = ORIG_TILE_SPEED + (scoreCount * TILE_SPEEDUP * 2.5f);
            }
            else
            {
                End();
            }
        }

        MoveTile();

        var t = Math.Clamp(Time.DeltaTime * MOVE_SPEED, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, desiredPosition, t);
    }

    /// <summary>Shows the pause panel with its play control alone and stops the round's time.</summary>
    private void Pause()
    {
        endPanel.SetActive(true);
        restartBtn.SetActive(false);
        play.SetActive(true);
        close.SetActive(false);
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// A tap meant for the tower: the space key, or a touch or click that does not land on the
    /// HUD. A press on a control belongs to that control; dropping a tile with it as well would
    /// cost the player a tile for pressing a button.
    /// </summary>
    private bool TowerTapped =>
        Input.IsKeyDown(Key.Space) || (Input.RawPointerWentDown && !Runtime.Ui.PointerOverUi);

    private void BuildRing()
    {
        var count = GameObject.ChildCount;
        if (count == 0 || count % 2 != 0)
        {
            throw new InvalidOperationException($"Stack: the tower needs an even number of tiles, it has {count}.");
        }

        stacks = new GameObject[count];
        for (var i = 0; i < count / 2; i++)
        {
            var j = count - 1 - i;
            stacks[i] = GameObject.GetChild(i);
            stacks[j] = GameObject.GetChild(j);
            ColorMeshBuild();
            ColorMesh(MeshOf(stacks[i]));
            ColorMesh(MeshOf(stacks[j]));
        }
    }

    private void RequireLinks()
    {
        Require(comboClips.Length > 0 && comboClips.All(c => c is not null), nameof(comboClips));
        Require(blop, nameof(blop));
        Require(comboCount, nameof(comboCount));
        Require(scoreText, nameof(scoreText));
        Require(endPanel, nameof(endPanel));
        Require(close, nameof(close));
        Require(restartBtn, nameof(restartBtn));
        Require(play, nameof(play));
        Require(circle, nameof(circle));
        Require(particle, nameof(particle));
        Require(stackMaterial, nameof(stackMaterial));
        Require(gradient, nameof(gradient));
        Require(ScorePanel, nameof(ScorePanel));
        Require(leftCoin, nameof(leftCoin));
        Require(Hscore, nameof(Hscore));
        Require(coin, nameof(coin));
        Require(highScoreText, nameof(highScoreText));
        Require(Loader, nameof(Loader));
        Require(ErrorDialog, nameof(ErrorDialog));
        Require(claimMessage, nameof(claimMessage));
        Require(again, nameof(again));
    }

    private static void Require(object? link, string name) => Require(link is not null, name);

    private static void Require(bool present, string name)
    {
        if (!present)
        {
            throw new InvalidOperationException($"Stack: the scene link '{name}' is missing.");
        }
    }

    private static Mesh MeshOf(GameObject tile) =>
        tile.GetComponent<MeshRenderer>()?.Mesh
        ?? throw new InvalidOperationException($"Stack: '{tile.Name}' has no mesh to paint.");
}
