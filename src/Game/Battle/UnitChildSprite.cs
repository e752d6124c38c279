namespace LastBase.Game.Battle;

using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The look of a unit as an object of its own: when the unit starts, a copy of <see cref="spritefab"/> is made
/// whose direction components take the unit's facing as their angle source; after every frame's updates the copy
/// is put where the unit is and plays the animation of what the unit does (walk, attack, idle). It goes with
/// the unit.
/// </summary>
public class UnitChildSprite : Behaviour
{
    public GameObject? spritefab;
    /// <summary>The look that follows the unit.</summary>
    public GameObject? copy;
    private KoUnit? _unit;
    private Animator? _anim;
    private string? _state;

    public override void Start()
    {
        if (spritefab is null) return;
        _unit = GetComponent<KoUnit>();
        copy = Instantiate(spritefab, transform.position, System.Numerics.Quaternion.Identity, null);
        copy.SetActive(true);
        foreach (var iso in copy.GetComponentsInChildren<IsoAnim>(true)) iso.angleobject = transform;
        foreach (var iso in copy.GetComponentsInChildren<IsoRotate>(true)) iso.angleobject = transform;
        _anim = copy.GetComponentInChildren<Animator>(true);
        Follow();
    }


    public override void OnEnable()
    {
        if (copy is not null && copy) copy.SetActive(true);
    }

    public override void OnDisable()
    {
        if (copy is not null && copy) copy.SetActive(false);
    }

    public override void LateUpdate() => Follow();

    private void Follow()
    {
        if (copy is null || !copy) return;
        // A unit that stands (attacking, waiting) leaves its look where it is: moving a look touches every part.
        var at = transform.position;
        if (copy.transform.position != at) copy.transform.position = at;
        if (_anim is null || _unit is null) return;
        string want = _unit.currState == uState.attacking ? "attack" : _unit.goTarget is not null && _unit.isunitReady ? "walk" : "idle";
        if (want == _state || !_anim.HasState(want)) return;
        _state = want;
        _anim.Play(want);
    }

    public override void OnDestroy()
    {
        if (copy is not null && copy) Destroy(copy);
        copy = null;
    }
}

/// <summary>The look of a missile as an object of its own, moved to the missile every frame.</summary>
public class misslechildSprite : Behaviour
{
    public GameObject? spritefab;
    public GameObject? copy;

    public override void OnEnable()
    {
        if (spritefab is null) return;
        if (copy is null || !copy)
        {
            copy = Instantiate(spritefab, transform.position, transform.rotation, null);
        }
        copy.SetActive(true);
        LateUpdate();
    }

    public override void OnDisable()
    {
        if (copy is not null && copy) copy.SetActive(false);
    }

    public override void LateUpdate()
    {
        if (copy is null || !copy) return;
        copy.transform.position = transform.position;
        copy.transform.rotation = transform.rotation;
    }

    public override void OnDestroy()
    {
        if (copy is not null && copy) Destroy(copy);
        copy = null;
    }
}
