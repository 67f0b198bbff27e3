using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A press belongs to the widget it began on until it is released, and to nobody if it began on open screen.</summary>
public sealed class PressOwnershipTests
{
    // A button on the left, a panel that catches presses in the middle, a plain picture on the right; the rest of
    // the 400 x 200 screen is open.
    private static (UiFixture Ui, Button Button, PressCatcher Catcher) Screen()
    {
        var ui = new UiFixture();
        var button = ui.ButtonBox("Button", null, 0, 0, 100, 100, () => { });
        var catcher = ui.ImageBox("Hint", null, 150, 0, 100, 100).GameObject.AddComponent<PressCatcher>();
        ui.ImageBox("Picture", null, 300, 0, 100, 100);
        return (ui, button, catcher);
    }

    public static TheoryData<string, (bool Held, float X)[], bool[]> Presses => new()
    {
        // Each frame: is the pointer held, and where along y = 50; then whether the press is a widget's after it.
        { "on the button, slid off onto open screen", [(true, 50), (true, 120), (true, 280), (false, 280)], [true, true, true, false] },
        { "on the catching panel", [(true, 200), (true, 380), (false, 380)], [true, true, false] },
        { "on open screen, slid over the button", [(true, 120), (true, 50), (false, 50)], [false, false, false] },
        { "on a picture that takes no presses", [(true, 350), (false, 350)], [false, false] },
        { "released on the button, then a new press on open screen", [(true, 50), (false, 50), (true, 120)], [true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_the_widgets_it_began_on_until_it_is_released(string name, (bool Held, float X)[] frames, bool[] expected)
    {
        var (ui, _, _) = Screen();
        for (int i = 0; i < frames.Length; i++)
        {
            ui.Pointer(frames[i].Held, frames[i].X, 50);
            Assert.True(expected[i] == ui.World.Ui.PressBeganOnWidget, $"{name}, frame {i}: {ui.World.Ui.PressBeganOnWidget}");
        }
    }

    [Fact]
    public void The_press_stays_the_interfaces_when_its_widget_goes_away_and_names_the_widget_while_it_is_there()
    {
        var (ui, button, catcher) = Screen();
        ui.Pointer(true, 200, 50);
        Assert.Same(catcher.GameObject, ui.World.Ui.PressOwner);

        ui.World.Destroy(catcher.GameObject);
        ui.Pointer(true, 200, 50);
        Assert.True(ui.World.Ui.PressBeganOnWidget);
        Assert.Null(ui.World.Ui.PressOwner);

        ui.Pointer(false, 200, 50);
        ui.Pointer(true, 50, 50);
        Assert.Same(button.GameObject, ui.World.Ui.PressOwner);
    }
}
