using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

/// <summary>A headless host with one scene whose build the test supplies, loaded and started.</summary>
internal static class UiScene
{
    public static HeadlessHost Start(Action<GameObject> build)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Ui", 0, scene => build(Widgets.Canvas(scene.Runtime)));
        host.Runtime.Scenes.Load("Ui");
        host.StepFrames(2);
        return host;
    }
}
