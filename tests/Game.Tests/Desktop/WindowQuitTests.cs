using Desktop;
using Engine.Core;
using Game.Tests.Desktop.Rendering;

namespace Game.Tests.Desktop;

/// <summary>The real window ends the run after a frame in which the game asked to quit, having saved.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class WindowQuitTests
{
    /// <summary>Writes a preference and asks to quit in the frame with this number.</summary>
    private sealed class QuitButton : Component
    {
        public int At;

        protected internal override void Update()
        {
            if (Time.FrameCount == At)
            {
                World.PlayerPrefs.SetInt("quitAt", At);
                World.RequestQuit();
            }
        }
    }

    [WindowFact]
    public void The_window_closes_after_the_frame_that_asks_to_quit_and_what_that_frame_wrote_is_on_disk()
    {
        using var folder = new TempFolder();
        var error = new StringWriter();
        int frames = 0;
        int code = DesktopApp.Run(
            ["--level", "2", "--frames", "600", "--fps", "0", "--data-dir", folder.Path],
            new StringWriter(),
            error,
            Environment.GetEnvironmentVariable,
            world =>
            {
                world.CreateObject("quit").AddComponent<QuitButton>().At = 5;
                world.EndOfFrame += () => frames++;
            });

        Assert.True(code == 0, error.ToString());
        Assert.Equal(5, frames);
        Assert.Equal(5, new Engine.Prefs.PlayerPrefsStore(folder.Path, new Log()).GetInt("quitAt", -1));
    }
}
