using System.Numerics;
using LastBase.Platform.Tests.UI;
using static LastBase.Platform.Tests.UI.UiFixture;

namespace LastBase.Platform.Tests.Core;

/// <summary>Button changes that reach the input faster than the frames read them.</summary>
public class InputQueueTests
{
    /// <summary>The button's state in each frame after the given reports arrived at once ('d' press, 'u' release),
    /// written as 'D' pressed this frame, 'U' released this frame, 'h' held, '.' up.</summary>
    [Theory]
    [InlineData("du", "DU..")]     // a tap: a press in one frame, its release in the next
    [InlineData("dudu", "DUDU.")]  // a double tap within one frame: both presses count, in order
    [InlineData("d", "Dhhh")]      // a press still held
    [InlineData("ddu", "DU..")]    // a repeated report changes nothing
    [InlineData("u", "....")]      // a release of a button that was not down
    [InlineData("", "....")]
    public void Every_press_released_before_a_frame_read_it_counts_as_a_press_and_then_a_release(string reports, string frames)
    {
        var state = new InputState();
        foreach (var c in reports) state.QueueButton(0, c == 'd');
        var seen = "";
        for (var i = 0; i < frames.Length; i++)
        {
            state.BeginFrame();
            state.ApplyQueuedButtons();
            seen += state.GetMouseButtonDown(0) ? 'D' : state.GetMouseButtonUp(0) ? 'U' : state.GetMouseButton(0) ? 'h' : '.';
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void Buttons_are_queued_apart_and_a_runaway_source_is_bounded()
    {
        var state = new InputState();
        state.QueueButton(0, true);
        state.QueueButton(1, true);
        state.QueueButton(7, true);
        state.BeginFrame();
        state.ApplyQueuedButtons();
        Assert.True(state.GetMouseButtonDown(0) && state.GetMouseButtonDown(1));

        for (var i = 0; i < 1000; i++) state.QueueButton(2, i % 2 == 0);
        Assert.Equal(InputState.MaxQueuedButtonEvents, state.QueuedButtonEvents(2));
    }

    [Fact]
    public void A_quick_click_presses_the_button_under_it()
    {
        using var ui = new UiFixture();
        var clicks = 0;
        ui.Button("Ok", null, Vector2.Zero, new Vector2(200, 60), () => clicks++);
        ui.Input.QuickClick(At(10, 5)).QuickClick(At(10, 5));
        ui.Run(4);
        Assert.Equal(2, clicks);
    }
}
