namespace LastBase.Game.Editor;

/// <summary>One building of a map as the editor keeps it: kind, level and the tile it stands on.</summary>
public readonly record struct EditBuilding(int Kind, int Level, int X, int Y);

/// <summary>
/// What the editor can undo: the map's description, its buildings (where they stand) and the level chosen on
/// every deck card. Two states are the same when these agree; the order of the buildings does not count.
/// </summary>
public sealed class EditState
{
    public string Filename = "";
    public int TownHallLevel = 1;
    public double Gold;
    public double Elixir;
    public EditBuilding[] Buildings = [];
    public int[] CardLevels = [];

    public bool Same(EditState other)
    {
        if (Filename != other.Filename || TownHallLevel != other.TownHallLevel || Gold != other.Gold || Elixir != other.Elixir) return false;
        if (!CardLevels.AsSpan().SequenceEqual(other.CardLevels)) return false;
        if (Buildings.Length != other.Buildings.Length) return false;
        return Sorted(Buildings).SequenceEqual(Sorted(other.Buildings));
    }

    private static IEnumerable<EditBuilding> Sorted(EditBuilding[] list) =>
        list.OrderBy(b => b.Kind).ThenBy(b => b.Level).ThenBy(b => b.X).ThenBy(b => b.Y);
}

/// <summary>
/// The editor's undo and redo: the states before every change, most recent last. Recording a state that differs
/// from the present one makes it the present one and forgets what could be redone.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Changes kept for undoing; the oldest go first.</summary>
    public const int Limit = 200;

    private readonly List<EditState> _undo = new();
    private readonly List<EditState> _redo = new();

    public EditState Present { get; private set; } = new();

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int UndoCount => _undo.Count;

    /// <summary>Starts a new history at <paramref name="state"/>.</summary>
    public void Reset(EditState state)
    {
        _undo.Clear();
        _redo.Clear();
        Present = state;
    }

    /// <summary>Records the state after a change; false when nothing changed.</summary>
    public bool Record(EditState state)
    {
        if (state.Same(Present)) return false;
        _undo.Add(Present);
        if (_undo.Count > Limit) _undo.RemoveAt(0);
        _redo.Clear();
        Present = state;
        return true;
    }

    /// <summary>Steps back; the state to restore, none when there is nothing to undo.</summary>
    public EditState? Undo() => Step(_undo, _redo);

    /// <summary>Steps forward again; none when there is nothing to redo.</summary>
    public EditState? Redo() => Step(_redo, _undo);

    private EditState? Step(List<EditState> from, List<EditState> to)
    {
        if (from.Count == 0) return null;
        to.Add(Present);
        Present = from[^1];
        from.RemoveAt(from.Count - 1);
        return Present;
    }
}
