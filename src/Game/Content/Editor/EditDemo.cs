namespace LastBase.Game.Content.Editor;

using System.Collections;
using LastBase.Game.Editor;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// A development aid for looking at the editor: the environment variable LASTBASE_EDIT_DEMO names what to show a
/// moment after the editor starts — "base" lays out half a base through the deck as a designer would, "file" opens
/// the file dialog, "new" the new-map dialog, "try" starts the trial battle on what is there; several go together
/// separated by ",".
/// </summary>
public class EditDemo : Behaviour
{
    public const string Variable = "LASTBASE_EDIT_DEMO";

    public string mode = "";

    public static void AddFromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(value)) return;
        new GameObject("EditDemo").AddComponent<EditDemo>().mode = value.Trim();
    }

    public override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        yield return null;
        var edit = SceneEdit.instance;
        if (edit is null) yield break;
        var parts = mode.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Contains("base")) Base(edit);
        if (parts.Contains("file")) UIDialogFile.Show(edit.strMapsPath, MapFiles.Mask);
        if (parts.Contains("new")) UIDialogNew.Show(true);
        if (parts.Contains("try"))
        {
            KoGround.instance?.BuildingLandUnselect();
            edit.OnButtonTry();
        }
    }

    /// <summary>A command centre at the middle, huts, mines, stores, a turret and a short wall line; the deck
    /// still holds the rest.</summary>
    private static void Base(SceneEdit edit)
    {
        edit.Describe(true, "Northern outpost", 3, 25000, 18000);
        (int kind, int x, int y)[] plan =
        [
            (Building.KindTownHall, 18, 18), (Building.KindHut, 13, 20), (Building.KindHut, 24, 17), (3, 13, 15),
            (4, 23, 21), (5, 18, 13), (11, 18, 23), (7, 23, 13), (8, 12, 23),
        ];
        foreach (var (kind, x, y) in plan) Put(edit, kind, x, y);
        for (int i = 0; i < 9; i++) Put(edit, Building.KindWall, 16 + i, 11);
        for (int i = 1; i < 6; i++) Put(edit, Building.KindWall, 16, 11 + i);
        Put(edit, 12, 25, 24);
        // The last one is still held, as after pressing its card.
        if (LastBase.Game.Ui.KoCameraRTS.instance is { } rts && rts) rts.SetCameraPosition(new System.Numerics.Vector3(0, 0, -2));
    }

    private static void Put(SceneEdit edit, int kind, int x, int y)
    {
        var card = edit.Items.FirstOrDefault(i => i.bt?.ID == kind);
        if (card is null || card.Count < 1) return;
        edit.CardPressed(card);
        if (KoGround.buildingSelected is not { } bd) return;
        bd.Move(x, y);
        if (kind != 12 && bd.Landable) KoGround.instance?.BuildingLand();
        if (kind != 12) KoGround.instance?.BuildingLandUnselect();
        edit.Commit();
    }
}
