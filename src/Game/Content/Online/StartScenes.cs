namespace LastBase.Game.Content.Online;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The start scene (build index 0), which makes what lives for the whole run and hands over to the loading dialog,
/// and the scene the start passes through (build index 3) on its way to the menu. Both show the game's title card.
/// </summary>
public static class StartScenes
{
    public const string StartName = "Start", PassName = "Pass";
    public const int StartIndex = 0, PassIndex = 3;

    public static void Register(SceneManagerService scenes)
    {
        scenes.Register(StartName, StartIndex, BuildStart);
        scenes.Register(PassName, PassIndex, BuildPass);
    }

    static void BuildStart(Scene scene)
    {
        SceneInterface.AddServices();
        OnlineBuilder.EnsurePersistent();
        TitleCard("بازی در حال آغاز است...");
        Log.Write("start scene");
    }

    static void BuildPass(Scene scene)
    {
        SceneInterface.AddServices();
        OnlineBuilder.EnsurePersistent();
        TitleCard("آماده سازی میدان ربات ها...");
    }

    /// <summary>A camera over a dark background and the title with its emblem.</summary>
    static void TitleCard(string line)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.05f, 0.08f, 0.16f);
        var canvas = ScreenCanvas("TitleCanvas", 0);
        var back = Stretch("Back", canvas.transform, 0f, typeof(Image));
        Paint(back, new Color(0.06f, 0.1f, 0.22f), 0f, catchesPointer: false);
        var rays = Picture(canvas.transform, "Rays", 0, 80, 420, OnlineIcons.Rays);
        rays.color = new Color(0.35f, 0.6f, 1f, 0.35f);
        rays.gameObject.AddComponent<Spin>().speed = 12f;
        Picture(canvas.transform, "Emblem", 0, 80, 170, OnlineIcons.Badge(4));
        Words(canvas.transform, "Title", 0, -60, 700, 80, "لست بیس", 56, true);
        Words(canvas.transform, "Sub", 0, -115, 700, 40, "شهرسازی و میدان ربات ها", 24, false, TextAnchor.MiddleCenter, MutedText);
        Words(canvas.transform, "Line", 0, -300, 700, 36, line, 20, false, TextAnchor.MiddleCenter, MutedText);
    }
}
