namespace LastBase.Game.Editor;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The editor's file dialog: the maps in the maps folder, one entry each; pressing an entry opens that map, its
/// delete button deletes the file after asking.
/// </summary>
public class UIDialogFile : UIDialogBase
{
    public const float EntryStep = 40f;

    public static UIDialogFile? instance;

    /// <summary>The list the entries go into, and the entry template (a button with a child "Text" and a child
    /// button "Delete").</summary>
    public RectTransform? trList;
    public GameObject? prefEntry;
    public Text? textEmpty;
    public Text? textFolder;

    private string _path = "";
    private string _mask = MapFiles.Mask;

    protected override void Register() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Lists the maps of <paramref name="strPath"/> matching <paramref name="strMask"/> and opens the dialog.</summary>
    public static void Show(string strPath, string strMask)
    {
        if (instance is null || !instance)
        {
            Log.Write("UIDialogFile: no file dialog in this scene");
            return;
        }
        instance._path = strPath;
        instance._mask = strMask;
        instance.Fill();
        instance.ShowProcess();
    }

    /// <summary>The names listed now, in list order.</summary>
    public List<string> Names { get; } = new();

    private void Fill()
    {
        Names.Clear();
        if (trList is not null)
            for (int i = trList.childCount - 1; i >= 0; i--)
            {
                var old = trList.GetChild(i).gameObject;
                old.SetActive(false);
                Destroy(old);
            }
        var names = _mask == MapFiles.Mask ? MapFiles.List(_path) : [];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            Names.Add(name);
            if (prefEntry is null || trList is null) continue;
            var go = Instantiate(prefEntry, trList);
            go.name = "Entry" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.SetActive(true);
            go.transform.localPosition = new Vector3(0, -EntryStep * i, 0);
            if (go.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label) label.text = name;
            go.GetComponent<Button>()?.onClick.AddListener(() => OnSelected(name));
            go.transform.Find("Delete")?.gameObject.GetComponent<Button>()?.onClick.AddListener(() => OnDelete(name));
        }
        if (trList is not null) trList.sizeDelta = new Vector2(trList.sizeDelta.X, EntryStep * names.Length);
        if (textEmpty is not null) textEmpty.text = names.Length == 0 ? "No maps saved yet. Make one with New and Save." : "";
        if (textFolder is not null) textFolder.text = _path;
    }

    /// <summary>Opens the chosen map and closes the dialog.</summary>
    public void OnSelected(string name)
    {
        SceneEdit.Sound("uiClick");
        Close();
        SceneEdit.instance?.OnButtonLoad(name);
    }

    private void OnDelete(string name)
    {
        SceneEdit.Sound("uiClick");
        SceneEdit.instance?.DeleteMap(name, () =>
        {
            if (isOpen) Fill();
        });
    }

    public void Close() => _Hide();

    public void Hide() => _Hide();
}
