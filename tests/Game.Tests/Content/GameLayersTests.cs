/*
 * Checks that registering the content names the arena's two layers and that they share no bit with
 * the town's layers.
 */
namespace LastBase.Game.Tests.Content;

using LastBase.Game.Content;
using LastBase.Platform;
using LastBase.Platform.Hosting;

public class GameLayersTests
{
    [Fact]
    public void Start_up_names_the_arena_layers_apart_from_the_town_layers()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll(host.Engine.Scenes);
        Assert.Equal(GameLayers.Bot, LayerMask.NameToLayer("bot"));
        Assert.Equal(GameLayers.Minimap, LayerMask.NameToLayer("minimap"));
        // A mask has one bit per layer, so the mask looked up by name must equal the one built
        // from the numbers.
        int arena = LayerMask.GetMask("bot", "minimap");
        Assert.Equal((1 << GameLayers.Bot) | (1 << GameLayers.Minimap), arena);
        // Buildings, no-deploy zones, walls and unselected buildings keep layers of their own.
        Assert.All(new[] { 8, 12, 13, 14 }, layer => Assert.False(new LayerMask(arena).Contains(layer)));
    }
}
