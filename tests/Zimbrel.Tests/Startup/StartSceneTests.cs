/*
 * Checks which scene a new runtime has queued when it is created with a start scene name. No frame
 * is stepped, so PendingLoad still holds the request.
 */
using Zimbrel.Engine.Hosting;
using Zimbrel.Scenes;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Startup;

public sealed class StartSceneTests : IDisposable
{
    private readonly TempFolder _folder = new("zimbrel-scene-");

    [Theory]
    [InlineData(MenuSceneBuilder.SCENE_NAME, MenuSceneBuilder.SCENE_NAME)]
    [InlineData(GameSceneBuilder.SCENE_NAME, GameSceneBuilder.SCENE_NAME)]
    [InlineData("Nowhere", null)]
    public void A_named_start_scene_is_the_one_loaded_and_an_unknown_name_is_not(string asked, string? loaded)
    {
        var runtime = GameApp.CreateRuntime(AppFolders.InDataFolder(_folder.Path), startScene: asked);

        if (loaded is null)
        {
            Assert.NotEqual(asked, runtime.Scenes.PendingLoad);
            // An unknown name must still leave some other scene queued, so the app has something
            // to start with.
            Assert.NotNull(runtime.Scenes.PendingLoad);
        }
        else
        {
            Assert.Equal(loaded, runtime.Scenes.PendingLoad);
        }
    }

    public void Dispose() => _folder.Dispose();
}
