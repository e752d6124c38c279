using LastBase.Game.Content.Arena;
using LastBase.Game.Content.Battle;
using LastBase.Game.Content.Dev;
using LastBase.Game.Content.Editor;
using LastBase.Game.Content.Town;
using LastBase.Platform;

namespace LastBase.Game.Content;

/// <summary>The one place where the game's scenes are registered with the engine; the executable calls it once
/// at start-up, and every scene builder adds its line here.</summary>
public static class GameContent
{
    /// <summary>The scene started when none is asked for: the start scene, which leads to the menu.</summary>
    public static string DefaultScene(SceneManagerService scenes) =>
        scenes.IsRegistered(Online.StartScenes.StartName) ? Online.StartScenes.StartName : scenes.IsRegistered("Town") ? "Town" : GalleryScene.Name;

    public static void RegisterAll(SceneManagerService scenes)
    {
        GameLayers.Register();
        scenes.Register(GalleryScene.Name, -1, GalleryScene.Build);
        TownGallery.Register(scenes);
        TownScene.Register(scenes);
        BattleSceneBuilder.Register(scenes);
        BattleLab.Register(scenes);
        FrameScenes.Register(scenes);
        ArenaScene.Register(scenes);
        Online.StartScenes.Register(scenes);
        Menu.MenuScene.Register(scenes);
        EditScene.Register(scenes);
    }
}
