using Zimbrel.Engine.Rendering;

namespace Zimbrel.Game;

// The tower's colours: the gradient painted at start and the step after every placement.
public sealed partial class Stack
{
    public Color32 stackColor;
    public Color32 movingColor;
    public int colorState;
    public int colorCount;

    private int _drawFrame = -1;
    private int _drawCount;

    /// <summary>One step of <see cref="stackColor"/> with a newly drawn rule.</summary>
    public void ColorMeshBuild()
    {
        var random = NewDraw();
        stackColor = ColorStep.Apply(stackColor, StackRandom.NextRule(random));
    }

    /// <summary>One step of <see cref="movingColor"/>, after every successful placement; fades the background after it.</summary>
    public void ChangeColor()
    {
        if (colorCount > CHANGE_COUNT)
        {
            colorCount = 0;
            colorState = StackRandom.NextRule(NewDraw());
        }

        movingColor = ColorStep.Apply(movingColor, colorState);
        gradient.setTopColor(ColorF.From(movingColor));
        colorCount++;
    }

    /// <summary>Paints every vertex of <paramref name="mesh"/> with <see cref="stackColor"/>.</summary>
    public void ColorMesh(Mesh mesh) => Paint(mesh, stackColor);

    /// <summary>Paints every vertex of <paramref name="mesh"/> with <see cref="movingColor"/>.</summary>
    public void ColorMeshMoving(Mesh mesh) => Paint(mesh, movingColor);

    // The start state and the base colour come from one generator, the state drawn first.
    private void StartColors()
    {
        var random = NewDraw();
        colorState = StackRandom.NextRule(random);
        var r = random.NextSingle();
        var g = random.NextSingle();
        var b = random.NextSingle();
        var start = new ColorF(0.22f + (0.54f * r), 0.22f + (0.54f * g), 0.22f + (0.54f * b), 1f);
        stackColor = Color32.From(start);
        movingColor = stackColor;
    }

    private void StartGradient()
    {
        gradient.endTopColor = ColorF.From(movingColor);
        gradient.endBottomColor = ColorF.From(stackColor);
    }

    // A generator for a colour draw: clock-seeded, or from the run's seed when it has one.
    private Random NewDraw()
    {
        if (Runtime.RandomSeed is not { } seed)
        {
            return StackRandom.Create();
        }

        if (Time.FrameCount != _drawFrame)
        {
            _drawFrame = Time.FrameCount;
            _drawCount++;
        }

        return StackRandom.Create(seed, _drawCount);
    }

    // One colour per vertex; the mesh's own array is refilled, so painting never allocates.
    private static void Paint(Mesh mesh, Color32 color) => mesh.SetAllColors(color);
}
