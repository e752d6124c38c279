using System.Reflection;

namespace LastBase.Platform;

/// <summary>
/// Templates ("prefabs") and text resources by resource path. A template is an object tree built once by code on
/// first use and kept inactive outside every scene; <see cref="SceneObject.Instantiate{T}(T)"/> makes live copies.
/// </summary>
public sealed class Resources
{
    readonly Engine engine;
    readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> built = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<string>> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    internal Resources(Engine engine) { this.engine = engine; }

    public void RegisterTemplate(string path, Func<GameObject> build)
    {
        builders[path] = build;
        built.Remove(path);
    }

    public bool HasTemplate(string path) => builders.ContainsKey(path);

    public IEnumerable<string> TemplatePaths => builders.Keys;

    /// <summary>The template at <paramref name="path"/>, built on first use; null when none is registered.</summary>
    public GameObject? LoadTemplate(string path)
    {
        if (built.TryGetValue(path, out var go) && !go.destroyed) return go;
        if (!builders.TryGetValue(path, out var build)) return null;
        go = BuildTemplate(build);
        go.name = go.name.Length == 0 ? Path.GetFileName(path) : go.name;
        built[path] = go;
        return go;
    }

    /// <summary>Builds an object tree outside every scene (inactive, never awakened), e.g. for a template.</summary>
    public GameObject BuildTemplate(Func<GameObject> build)
    {
        engine.templateDepth++;
        try { return build(); }
        finally { engine.templateDepth--; }
    }

    public void RegisterText(string name, Func<string> load) => texts[name] = load;

    /// <summary>Registers every embedded resource of <paramref name="assembly"/> whose name starts with
    /// <paramref name="prefix"/> as a text resource named by the rest of its name without extension.</summary>
    public void RegisterEmbeddedTexts(Assembly assembly, string prefix)
    {
        foreach (var res in assembly.GetManifestResourceNames())
        {
            if (!res.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = res[prefix.Length..];
            var dot = rest.LastIndexOf('.');
            var key = dot > 0 ? rest[..dot] : rest;
            var resourceName = res;
            texts[key] = () =>
            {
                using var s = assembly.GetManifestResourceStream(resourceName)!;
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            };
        }
    }

    public bool HasText(string name) => texts.ContainsKey(name);

    /// <summary>The text resource <paramref name="name"/>; null when there is none.</summary>
    public string? LoadText(string name) => texts.TryGetValue(name, out var f) ? f() : null;

    /// <summary>Any other named asset (sprites, clips, meshes) shared by the scenes.</summary>
    public void RegisterAsset(string name, object asset) => assets[name] = asset;
    public T? LoadAsset<T>(string name) where T : class => assets.TryGetValue(name, out var a) ? a as T : null;

    // Static facade over the current engine, as game code uses it.
    public static GameObject? Load(string path) => Engine.Require().Resources.LoadTemplate(path);
    public static T? Load<T>(string path) where T : class
    {
        var r = Engine.Require().Resources;
        if (typeof(T) == typeof(GameObject)) return r.LoadTemplate(path) as T;
        if (typeof(T) == typeof(string)) return r.LoadText(path) as T;
        if (typeof(T) == typeof(TextAsset)) return r.LoadText(path) is { } t ? new TextAsset(path, t) as T : null;
        return r.LoadAsset<T>(path);
    }
    public static string? Text(string name) => Engine.Require().Resources.LoadText(name);
}

/// <summary>A text resource as a scene value: its name and text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
    public override string ToString() => text;
}
