/*
 * Drives the arena through simulated keys and mouse on a headless host and reads the results back
 * from the robot, the camera rig, the move sound and the trigger. The two scene tests each load
 * their own fixture, land the player first, then queue input and run frames, because input has an
 * effect only once frames pass. The two theories call static formulas directly and need no scene.
 */
namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Platform;
using LastBase.Platform.Rendering;

public class ControlTests
{
    [Fact]
    public void Keys_drive_the_robot_relative_to_the_camera_and_the_sound_stops_soon_after()
    {
        using var f = new ArenaFixture(enemies: 0, player: true).Load();
        f.Land();
        var player = f.Player!;
        var start = player.transform.position;
        // The height is dropped so that only the heading on the ground counts; the vector is
        // normalised later, in the dot product, which then measures distance travelled along that
        // heading.
        var camForward = Camera.main!.transform.forward with { Y = 0 };
        f.Host.Input.KeyDown(KeyCode.W);
        f.Host.Run(1.5f);
        Assert.True(moveSound.ins!.source!.isPlaying);
        f.Host.Input.KeyUp(KeyCode.W);
        f.Host.Run(0.3f);
        var moved = player.transform.position - start;
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(camForward)) > 3f, $"moved {moved}");
        Assert.False(moveSound.ins!.source!.isPlaying);

        // D alone turns the robot to the camera's right, in place at first.
        var yaw = player.transform.eulerAngles.Y;
        f.Host.Input.KeyDown(KeyCode.D);
        f.Host.Run(0.4f);
        f.Host.Input.KeyUp(KeyCode.D);
        f.Host.Step();
        // DeltaAngle gives the signed shortest turn, so crossing north does no harm: from 350 to
        // 15 degrees reads as 25, and a left turn would be negative.
        Assert.True(Mathf.DeltaAngle(yaw, player.transform.eulerAngles.Y) > 20f);
    }

    [Fact]
    public void The_captured_mouse_turns_the_camera_and_its_height_stays_within_bounds()
    {
        using var f = new ArenaFixture(enemies: 0, player: true).Load();
        f.Land();
        var rig = GameObject.FindWithTag(flowplayer.Tag)!.GetComponent<flowplayer>()!;
        f.Host.Step();
        var angle = rig.cameraangle;
        Cursor.locked = true;
        f.Host.Input.MouseDelta(new Vector2(100, 0));
        f.Host.Step();
        // A move of 100 gives 35 degrees, or 0.35 degrees for each unit of mouse travel.
        Assert.Equal(angle + 35f, rig.cameraangle, 2);
        for (var i = 0; i < 40; i++) f.Host.Input.MouseDelta(new Vector2(0, 500));
        f.Host.Step(41);
        // Forty moves of 500 push far past the limit, so this reads the lower bound itself, not a
        // distance travelled.
        Assert.Equal(10f, rig.offset.Y, 3);
        for (var i = 0; i < 40; i++) f.Host.Input.MouseDelta(new Vector2(0, -500));
        f.Host.Step(41);
        Assert.Equal(30f, rig.offset.Y, 3);

        // A press while captured fires; the exit question frees the mouse and holds the trigger.
        f.Host.Input.MouseDown(new Vector2(640, 360));
        f.Host.Step(2);
        Assert.True(isWpShooting.instance!.Pressed);
        f.Host.Input.MouseUp(new Vector2(640, 360));
        f.Host.Input.PressKey(KeyCode.Escape);
        f.Host.Step(4);
        Assert.False(Cursor.locked);
        Assert.False(isWpShooting.instance!.Pressed);
    }

    [Theory]
    [InlineData(0, 4f)]
    [InlineData(5, 4f)]
    [InlineData(6, 2f)]
    [InlineData(19, 2f)]
    [InlineData(20, 0f)]
    public void Computer_shots_scatter_less_as_the_player_wins_more(int hardStep, float degrees) =>
        Assert.Equal(degrees, weapon.Scatter(hardStep));

    /// <summary>
    /// The fade runs over the last five twelfths: at 0.75 of the time, 0.25 / 0.4167 leaves 0.6,
    /// and at 0.9, 0.1 / 0.4167 leaves 0.24.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.35f, 1f)]
    [InlineData(0.5833f, 1f)]
    [InlineData(0.75f, 0.6f)]
    [InlineData(0.9f, 0.24f)]
    [InlineData(1f, 0f)]
    public void A_shake_holds_for_seven_twelfths_of_its_time_then_fades(float part, float damper) =>
        Assert.Equal(damper, myCameraShake.Damper(part * 0.6f, 0.6f), 3);
}
