using LastBase.Platform;

namespace LastBase.Game.Content;

/// <summary>
/// The game's named physics layers. The town uses layers by number (8 buildings, 12 no-deploy zones, 13 walls,
/// 14 buildings drawn under the selection); the arena asks for its layers by name: robots are on "bot", the level
/// geometry the camera must not pass through is on "minimap", and bullets cast against both.
/// </summary>
public static class GameLayers
{
    public const int Bot = 9;
    public const int Minimap = 10;

    /// <summary>Gives the arena's layers their names; runs once at start-up, before any scene is built.</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Bot, "bot");
        LayerMask.SetLayerName(Minimap, "minimap");
        // Drawing order of the town's models: a lifted or selected building ("game") is drawn over the others
        // ("undergame").
        LastBase.Platform.Rendering.SortingLayers.Define("undergame", "game");
    }
}
