namespace LastBase.Game.Data;

using System.Security.Cryptography;
using System.Text;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

/// <summary>
/// Small static helpers every scene uses: the path of a file in the save folder, the encryption of the town save
/// file, lookup of a scene object by a slash path, and colour and sorting-layer setters.
/// </summary>
public class KoUtil : Behaviour
{
    /// <summary>The default key text of the save-file encryption.</summary>
    public const string DefaultEncryptionKey = "QmWz7RkTpX2bNvL9cHsD4gJfY8aKeU3t";

    public static KoUtil? instance;

    private static string _encryptionKey = DefaultEncryptionKey;

    /// <summary>
    /// The key text of the save-file encryption: 32 characters whose UTF-8 form is the AES-256 key. A file written
    /// with one key text can only be read with the same one. Set from configuration; never logged.
    /// </summary>
    public static string EncryptionKey
    {
        get => _encryptionKey;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Encoding.UTF8.GetByteCount(value) != 32)
                throw new ArgumentException("the encryption key text must be 32 bytes in UTF-8", nameof(value));
            _encryptionKey = value;
        }
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The full path of a file in the save folder.</summary>
    /// <remarks>
    /// The folder is the engine's (the desktop default is $XDG_DATA_HOME/lastbase, else ~/.local/share/lastbase,
    /// or the executable's --save-dir). Names that would leave the folder are refused.
    /// </remarks>
    public static string pathForDocumentsFile(string filename) => DocumentsFolder.PathOf(filename);

    /// <summary>Writes a whole file in the save folder atomically, through the folder's storage (see
    /// <see cref="SaveFolder.WriteAllText"/>); a write that fails leaves the previous file as it was.</summary>
    public static void WriteDocumentsFile(string filename, string text, bool keepBackup) =>
        DocumentsFolder.WriteAllText(filename, text, keepBackup);

    private static SaveFolder DocumentsFolder => Engine.Current?.SaveFolder ?? new SaveFolder(SaveFolder.DefaultRoot());

    /// <summary>AES-256, ECB, PKCS#7 over the UTF-8 bytes of the text; standard Base64 out.</summary>
    public static string Encrypt(string text)
    {
        using var aes = CreateCipher();
        byte[] cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// The plain text of <see cref="Encrypt"/>'s output. Text that is not Base64 raises <see cref="FormatException"/>;
    /// data that is not a whole number of cipher blocks, or that does not decrypt with the present key, raises
    /// <see cref="CryptographicException"/>.
    /// </summary>
    public static string Decrypt(string base64)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new FormatException("the encrypted text is not Base64", e);
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            throw new CryptographicException($"the encrypted data ({cipher.Length} bytes) is not a whole number of cipher blocks");
        using var aes = CreateCipher();
        byte[] plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(_encryptionKey);
        return aes;
    }

    /// <summary>
    /// A scene object by slash path: the first name is an active object anywhere in the scene, every further name a
    /// direct child of the object found so far. None when a step finds nothing.
    /// </summary>
    public static GameObject? GetObject(string path)
    {
        string[] parts = path.Split('/');
        var first = GameObject.Find(parts[0]);
        return first is null ? null : Walk(first, parts, 1);
    }

    /// <summary>The object at a slash path of direct children below <paramref name="obj"/>; the object itself for an empty path.</summary>
    public static GameObject? GetObject(GameObject obj, string path)
    {
        if (string.IsNullOrEmpty(path)) return obj;
        return Walk(obj, path.Split('/'), 0);
    }

    private static GameObject? Walk(GameObject start, string[] parts, int from)
    {
        var current = start.transform;
        for (int i = from; i < parts.Length; i++)
        {
            Transform? next = null;
            for (int c = 0; c < current.childCount; c++)
            {
                var child = current.GetChild(c);
                if (child.gameObject.name == parts[i])
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current.gameObject;
    }

    /// <summary>Main colour of every material of the object's renderer; without a renderer, of each child in turn.</summary>
    public static void SetObjectColor(GameObject? obj, Color color)
    {
        if (obj is null) return;
        var renderer = obj.GetComponent<Renderer>();
        if (renderer is not null)
        {
            foreach (var material in renderer.materials) material.color = color;
            return;
        }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetObjectColor(t.GetChild(i).gameObject, color);
    }

    /// <summary>A named colour property (such as "_TintColor") of every material; without a renderer, of each child.</summary>
    public static void SetObjectColor(GameObject? obj, string property, Color color)
    {
        if (obj is null) return;
        var renderer = obj.GetComponent<Renderer>();
        if (renderer is not null)
        {
            foreach (var material in renderer.materials) material.SetColor(property, color);
            return;
        }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetObjectColor(t.GetChild(i).gameObject, property, color);
    }

    /// <summary>Colour of the object's sprite renderer; without one, of each child in turn.</summary>
    public static void SetSpriteColor(GameObject? obj, Color color)
    {
        if (obj is null) return;
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.color = color;
            return;
        }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetSpriteColor(t.GetChild(i).gameObject, color);
    }

    /// <summary>Sorting layer of every renderer in the object and all its descendants, inactive ones included.</summary>
    public static void SetObjectlayer(GameObject? obj, string layerName)
    {
        if (obj is null) return;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.sortingLayerName = layerName;
    }
}
