namespace LastBase.Game.Town;

using LastBase.Game.Data;

/// <summary>One entry of a unit factory's training queue: a unit kind, how many are still to train and the time left for the one in training.</summary>
public class GenQueItem
{
    public Building building;
    public int unitID;
    public ArmyType at;
    public int Count;
    public float timeLeft;

    public GenQueItem(Building building, int unitID, int count)
    {
        this.building = building;
        this.unitID = unitID;
        at = KtDatabase.instance?.GetArmyType(unitID) ?? throw new ArgumentOutOfRangeException(nameof(unitID), unitID, "no such unit kind");
        Count = count;
        timeLeft = at.TrainingTime;
        building.UnitGenHousingSpaceTotal += count * at.HousingSpace;
    }

    private bool CampHasRoom() => (building.ground ?? KoGround.instance)?.FindCampWithSpace(at.HousingSpace) is not null;

    /// <summary>Trains for <paramref name="seconds"/>; returns the seconds left over once the entry is done.</summary>
    public float Update(float seconds)
    {
        if (Count < 1) return seconds;
        while (seconds > timeLeft)
        {
            // Training waits, using up the time, while no camp has room for the unit.
            if (!CampHasRoom()) return 0;
            Count -= 1;
            building.UnitGenHousingSpaceTotal -= at.HousingSpace;
            building.UnitCreated(unitID);
            seconds -= timeLeft;
            timeLeft = at.TrainingTime;
            if (Count == 0) return seconds;
        }
        if (CampHasRoom()) timeLeft -= seconds;
        return 0;
    }

    public float GetTimeLeftTotal() => Count > 0 ? timeLeft + at.TrainingTime * (Count - 1) : 0;
}
