using System.Collections;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Gives the UI image on its object a random opaque colour every <see cref="spawnTimeInterval"/>
/// seconds (four by default), one frame after each countdown ends, from the engine's random
/// generator. Frame loop thread.
/// </summary>
public sealed class RandomColor : Component
{
    public const float INTERVAL = 4f;

    public UiImage image = null!;
    public float spawnTimeInterval = INTERVAL;

    public override void Start() => image = GetComponent<UiImage>()
        ?? throw new InvalidOperationException("RandomColor: the object has no image.");

    public override void Update()
    {
        spawnTimeInterval -= Time.DeltaTime;
        if (spawnTimeInterval <= 0f)
        {
            spawnTimeInterval = INTERVAL;
            StartTask(ChangeColor());
        }
    }

    private IEnumerator ChangeColor()
    {
        yield return null;
        var random = Runtime.Random;
        image.Color = new ColorF(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f);
    }
}
