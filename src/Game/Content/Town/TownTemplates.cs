namespace LastBase.Game.Content.Town;

using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>The templates the town scene cannot start without.</summary>
public static class TownTemplates
{
    /// <summary>
    /// Registers the building base (the object every building is a copy of) when no content has registered one, so
    /// that the town runs, without models, where the building art is not loaded.
    /// </summary>
    public static void EnsureRegistered(Engine engine)
    {
        if (!engine.Resources.HasTemplate(KoGround.BuildingBaseTemplate))
            engine.Resources.RegisterTemplate(KoGround.BuildingBaseTemplate, () =>
            {
                var root = new GameObject("BuildingBase");
                root.AddComponent<Building>();
                return root;
            });
    }
}
