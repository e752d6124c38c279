/*
 * Loads the town scene on a headless host, runs 60 frames and throws the first eight canvas draw
 * commands with the root canvas scale as its message, so the output appears as a test failure.
 */
namespace LastBase.Game.Tests.Town;
using LastBase.Platform;
using LastBase.Platform.UI;
public sealed class ZzDebug
{
    [Fact]
    public void Dbg()
    {
        using var host = new LastBase.Platform.Hosting.HeadlessHost();
        LastBase.Game.Content.GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene("Town");
        host.Step(60);
        var cs = CanvasSystem.For(host.Engine);
        throw new Exception(string.Join("\n", cs.DrawList.Commands.Take(8).Select(c => c.kind + " " + c.rect + " " + c.color + " " + c.text)) + " scale=" + cs.RootCanvases()[0].scaleFactor);
    }
}
