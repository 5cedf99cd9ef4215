using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Game;

/// <summary>
/// The background: a plane at the camera's far clip with a vertical two-colour gradient whose top
/// follows the newest tile. Sits on the main camera; owns the plane object and its mesh. Every
/// callback, the scheduled reset included, runs on the frame loop's thread.
/// </summary>
public sealed class CameraGradient : Component
{
    public const string TOP_COLOR = "_TopColor";
    public const string BOTTOM_COLOR = "_BottomColor";
    public const string PLANE_NAME = "_backgroundPlane";

    public const string NO_CAMERA_MESSAGE =
        "Camera not found. Did you attach me to the main camera (or no camera was found with the tag MainCamera)?";

    public Mesh? thisMesh;
    public Camera? thisCam;
    public GameObject? backgroundPlane;
    public Material material = null!;
    public bool reverseColors;
    public float equator = 1.6f;
    public float upperLimit = 2f;
    public float bottomLimit = 1f;
    public float currentFactor;
    public float cameraAngleLimit = 90f;
    public bool smoothFading;
    public float smoothFactor = 1f;
    public float speed = 1f;
    public ColorF startTopColor;
    public ColorF endTopColor;
    public ColorF startBottomColor;
    public ColorF endBottomColor;
    public float startTime;
    public bool isChanged;

    private readonly Vector2[] _uv = new Vector2[4];
    private float _builtAspect;

    public override void Awake()
    {
        thisCam = Runtime.MainCamera;
        if (thisCam is not null)
        {
            thisCam.ClearSolidColor = true;
        }
    }

    public override void Start() => Build();

    public override void Update()
    {
        // The plane is cut to the view's shape: a resized window needs a new one as much as R does.
        if (Input.IsKeyDown(Key.R) || (thisCam is not null && thisCam.Aspect != _builtAspect))
        {
            Recreate();
        }

        if (isChanged)
        {
            var k = (Time.TimeSinceStart - startTime) * speed;
            material.SetColor(TOP_COLOR, ColorF.Lerp(startTopColor, endTopColor, k));
            material.SetColor(BOTTOM_COLOR, ColorF.Lerp(startBottomColor, endBottomColor, k));
        }

        UpdateUV();
    }

    /// <summary>Starts a fade towards <paramref name="color"/>, the new tile's colour, on the top.</summary>
    public void setTopColor(ColorF color)
    {
        // The bottom darkens towards the top colour of two changes back, so it must be read
        // before this change moves the old end colour into the start.
        var twoBack = startTopColor;
        startTime = Time.TimeSinceStart;
        startTopColor = endTopColor;
        startBottomColor = endBottomColor;
        endBottomColor = new ColorF(0.6f * twoBack.R, 0.6f * twoBack.G, 0.6f * twoBack.B, twoBack.A);
        endTopColor = ChangeColorBrightness(color, 0.0003f);
        isChanged = true;

        // Earlier resets stay scheduled: a quick run of changes cuts each fade short on purpose.
        Invoke(ResetColor, speed);
    }

    /// <summary>Ends the fade in progress; the colours stay where they are.</summary>
    public void ResetColor() => isChanged = false;

    /// <summary>Recomputes the gradient factor from the camera's pitch and sets the texture coordinates.</summary>
    public void UpdateUV()
    {
        var a = thisCam is null ? 0f : thisCam.Transform.EulerAngles.X;
        var limit = cameraAngleLimit;
        var v = 0f;
        if (a < limit)
        {
            v = equator + (a / limit * upperLimit);
        }

        if (a >= 360f - limit)
        {
            v = equator - ((360f - a) / limit * (equator - bottomLimit));
        }

        if (smoothFading)
        {
            v = currentFactor + ((v - currentFactor) * Math.Clamp(Time.DeltaTime * smoothFactor, 0f, 1f));
        }

        currentFactor = Math.Clamp(v, bottomLimit, upperLimit);
        ApplyUV();
    }

    /// <summary>Destroys the background plane and builds it again.</summary>
    public void Recreate()
    {
        if (backgroundPlane is not null && backgroundPlane.IsAlive)
        {
            Runtime.Destroy(backgroundPlane);
        }

        backgroundPlane = null;
        Build();
    }

    /// <summary>
    /// Lightens a colour towards white by <paramref name="correctionFactor"/> of the way to 255, or
    /// darkens it for a negative factor. The 255 applies to the float channels as they are.
    /// </summary>
    public static ColorF ChangeColorBrightness(ColorF color, float correctionFactor)
    {
        var r = color.R;
        var g = color.G;
        var b = color.B;
        if (correctionFactor < 0f)
        {
            correctionFactor += 1f;
            r *= correctionFactor;
            g *= correctionFactor;
            b *= correctionFactor;
        }
        else
        {
            r = ((255f - r) * correctionFactor) + r;
            g = ((255f - g) * correctionFactor) + g;
            b = ((255f - b) * correctionFactor) + b;
        }

        return new ColorF(r, g, b, color.A);
    }

    /// <summary>The texture coordinates of the four corners for a factor, in vertex order.</summary>
    public static void ComputeUV(bool reverse, float factor, Span<Vector2> uv)
    {
        var r = reverse ? 1f : 0f;
        uv[0] = new Vector2(1f - r, r);
        uv[1] = new Vector2(1f - r, r);
        uv[2] = new Vector2(r, factor - r);
        uv[3] = new Vector2(r, factor - r);
    }

    private void Build()
    {
        if (thisCam is null || !thisCam.IsAlive)
        {
            throw new InvalidOperationException(NO_CAMERA_MESSAGE);
        }

        _builtAspect = thisCam.Aspect;
        var d = thisCam.FarClip - 0.01f;
        var mesh = new Mesh
        {
            Vertices =
            [
                thisCam.ViewportToWorldPoint(new Vector3(0f, 1f, d)),
                thisCam.ViewportToWorldPoint(new Vector3(1f, 1f, d)),
                thisCam.ViewportToWorldPoint(new Vector3(0f, 0f, d)),
                thisCam.ViewportToWorldPoint(new Vector3(1f, 0f, d)),
            ],
            Triangles = [0, 1, 2, 2, 1, 3],
        };

        // The corners were found in world space; the plane object sits at the origin until it
        // is put under the camera, which keeps it where it is and then carries it along.
        backgroundPlane = Runtime.CreateObject(PLANE_NAME);
        var renderer = backgroundPlane.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        backgroundPlane.SetParent(GameObject, worldPositionStays: true);
        thisMesh = mesh;
        ApplyUV();
    }

    private void ApplyUV()
    {
        if (thisMesh is null)
        {
            return;
        }

        ComputeUV(reverseColors, currentFactor, _uv);
        var current = thisMesh.Uv;
        if (current is { Length: 4 } && current.AsSpan().SequenceEqual(_uv))
        {
            return;
        }

        thisMesh.Uv = (Vector2[])_uv.Clone();
    }
}
