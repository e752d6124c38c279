#pragma warning disable CS8981 // the class keeps its established lower-case name

namespace LastBase.Game.Data;

/// <summary>An unbounded number held only in scrambled form (the online coin and gem balances).</summary>
public class savenumbers
{
    public string thenumber = ScrambledNumber.Encode(0);

    public double getnumb() => ScrambledNumber.Decode(thenumber);

    public void setnumb(double v) => thenumber = ScrambledNumber.Encode(v);

    public void addnumb(double d) => setnumb(getnumb() + d);
}
