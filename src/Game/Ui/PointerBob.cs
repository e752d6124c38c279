namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Platform;

/// <summary>Moves a tutorial pointer back and forth along its direction so that it catches the eye.</summary>
public class PointerBob : Behaviour
{
    public bool up;
    public float amplitude = 10f;
    private float _age;
    private Vector3 _home;
    private bool _homeSet;

    public override void OnEnable() => Rehome();

    /// <summary>Takes the present place as the rest position (after the pointer was moved).</summary>
    public void Rehome()
    {
        _age = 0;
        _homeSet = false;
    }

    public override void Update()
    {
        if (!_homeSet)
        {
            _home = transform.localPosition;
            _homeSet = true;
        }
        _age += Time.unscaledDeltaTime;
        float d = MathF.Abs(MathF.Sin(_age * 5f)) * amplitude;
        transform.localPosition = _home + new Vector3(0, up ? -d : d, 0);
    }
}
