using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Ui;

namespace Zimbrel.Scenes;

/// <summary>
/// Builds the tower game scene "Game": the tower with its ring of tiles, the camera with the
/// background, a light, the rubble catcher, the two placement effects, the sounds and the UI, and
/// sets every link of <see cref="Stack"/>. Runs on the frame loop's thread during a scene load.
/// </summary>
public static class GameSceneBuilder
{
    public const string SCENE_NAME = Stack.GAME_SCENE;

    /// <summary>The sign-in scene comes first (0) and the hub "Menu" after the game (2).</summary>
    public const int BUILD_INDEX = 1;

    /// <summary>Tiles in the ring: even, and enough that the recycled bottom ones are out of view.</summary>
    public const int TILE_COUNT = 40;

    public const float CAMERA_DISTANCE = 40f;
    public const float CAMERA_PITCH = 35.264f;
    public const float CAMERA_YAW = 45f;
    public const float CAMERA_SIZE = 9.6f;

    /// <summary>Where the camera looks: a little below the newest tile, so the tower fills the lower screen.</summary>
    public static readonly Vector3 CameraTarget = new(0f, -2.2f, 0f);

    /// <summary>Height of the catcher: far below anything the camera shows.</summary>
    public const float CATCHER_HEIGHT = -34f;

    private static readonly Color32 _unpainted = new(30, 33, 41);

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SCENE_NAME, BUILD_INDEX, b => Build(b));
    }

    /// <summary>Creates the scene's objects; returns the tower's controller with its links set.</summary>
    public static Stack Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var tileMaterial = new Material("Tile", ShaderKind.VertexColorLit);

        var camera = BuildCamera(scene);
        BuildLight(scene);
        FocusRing.AddTo(scene);

        var tower = scene.CreateObject("Tower");
        for (var i = 0; i < TILE_COUNT; i++)
        {
            var tile = scene.CreateCube($"Tile {i}", tower);
            tile.Transform.LocalPosition = new Vector3(0f, -Stack.TILE_HEIGHT * (i + 1), 0f);
            tile.Transform.LocalScale = new Vector3(Stack.STACK_SIZE, Stack.TILE_HEIGHT, Stack.STACK_SIZE);
            var renderer = tile.GetComponent<MeshRenderer>()!;
            renderer.Material = tileMaterial;

            // The first frame is drawn before the tower paints itself: no white flash then.
            renderer.Mesh!.SetAllColors(_unpainted);
        }

        var catcher = scene.CreateCube("Catcher");
        catcher.Transform.Position = new Vector3(0f, CATCHER_HEIGHT, 0f);
        catcher.Transform.LocalScale = new Vector3(120f, 1f, 120f);
        catcher.GetComponent<MeshRenderer>()!.Visible = false;
        catcher.AddComponent<RemoveRubble>();

        var circle = scene.CreateObject("Circle");
        scene.Create<ParticleEffect>("Ring", circle, e =>
        {
            e.Shape = ParticleShape.Ring;
            e.Count = 140;
            e.Radius = 2.2f;
            e.Speed = 2.4f;
            e.Lifetime = 0.6f;
            e.StartSize = 0.16f;
            e.EndSize = 0.06f;
            e.Color = new ColorF(1f, 1f, 1f, 0.9f);
        });

        var particle = scene.Create<ParticleEffect>("Particle", null, e =>
        {
            e.Shape = ParticleShape.Burst;
            // Fast enough to leave the tile they start in while they still shine.
            e.Count = 44;
            e.Speed = 9f;
            e.Lifetime = 0.7f;
            e.StartSize = 0.32f;
            e.EndSize = 0.1f;
            e.Gravity = 12f;
            e.Color = new ColorF(1f, 0.97f, 0.85f, 1f);
        }).GameObject;

        var ui = GameUiBuilder.Build(scene);

        var audio = tower.AddComponent<AudioSource>();
        audio.Volume = 0.8f;

        var stack = tower.AddComponent<Stack>(s =>
        {
            s.comboClips = GameSounds.Combo();
            s.blop = GameSounds.Blop;
            ui.Link(s);
            s.circle = circle;
            s.particle = particle;
            s.stackMaterial = tileMaterial;
            s.gradient = camera;
        });
        ui.Connect(stack);
        return stack;
    }

    private static CameraGradient BuildCamera(SceneBuilder scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        AimIsometric(cameraObject, CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CAMERA_SIZE;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        camera.ClearColor = ColorF.From(_unpainted);

        var background = new Material("Background", ShaderKind.Gradient);
        var firstTop = new ColorF(0.55f, 0.62f, 0.72f, 1f);
        background.SetColor(CameraGradient.TOP_COLOR, firstTop);
        background.SetColor(CameraGradient.BOTTOM_COLOR, new ColorF(0.24f, 0.27f, 0.34f, 1f));
        return cameraObject.AddComponent<CameraGradient>(g =>
        {
            g.material = background;

            // The first change darkens the bottom towards this; left unset it would be a
            // transparent black that shows the bare clear colour until the second tile.
            g.startTopColor = firstTop;
            g.cameraAngleLimit = 90f;
            g.upperLimit = 1.8f;
            g.bottomLimit = 1.0f;
            g.smoothFading = false;
            g.smoothFactor = 2f;
        });
    }

    /// <summary>Turns the camera to the isometric view of the tower and backs it off from <paramref name="target"/>.</summary>
    internal static void AimIsometric(GameObject cameraObject, Vector3 target)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(
            CAMERA_YAW * MathF.PI / 180f, -CAMERA_PITCH * MathF.PI / 180f, 0f);
        cameraObject.Transform.Rotation = rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        cameraObject.Transform.Position = target - (forward * CAMERA_DISTANCE);
    }

    /// <summary>The key light of the towers' scenes.</summary>
    internal static void BuildLight(SceneBuilder scene)
    {
        var light = scene.Create<Light>("Light", null, l =>
        {
            l.Color = new ColorF(1f, 0.98f, 0.94f, 1f);
            l.Intensity = 0.7f;
            l.Ambient = new ColorF(0.38f, 0.38f, 0.41f, 1f);
        });

        // From above, a little from the left of the view: the top face brightest, then the left
        // face, the right face darkest, so the boxes read as solid while keeping their colours.
        light.Transform.LookAt(new Vector3(-0.25f, -1f, -0.45f));
    }
}
